/*
 * Works out the in-memory address of a function that a loaded library does not export. FindLocal
 * locates the library's file through the process's memory map, gets the live address of an
 * exported anchor, and has ReadSymbols look up both functions' values in that same file. The
 * distance between those values is then applied to the live anchor. Failed lookups and malformed
 * tables come back as zero, which GlfwButtonQueue takes as a sign that it cannot attach.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.RaylibHost;

/// <summary>
/// Finds a function a loaded shared library holds but does not export, from the library file's
/// ELF symbol table: its offset from an exported anchor function is the same in the file and in
/// memory. Linux x64 only; anything unexpected answers zero.
/// </summary>
internal static class NativeSymbols
{
    public static IntPtr FindLocal(string library, string anchorExport, string localName)
    {
        try
        {
            if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
            {
                return IntPtr.Zero;
            }
            // The path comes from the memory map, so the file parsed below is the one this process
            // has mapped.
            var path = LoadedPath("lib" + library + ".so");
            if (path == null || !NativeLibrary.TryLoad(path, out var handle) || !NativeLibrary.TryGetExport(handle, anchorExport, out var anchor))
            {
                return IntPtr.Zero;
            }
            var values = ReadSymbols(File.ReadAllBytes(path), anchorExport, localName);
            if (values == null)
            {
                return IntPtr.Zero;
            }
            // With file values 0x1000 for the anchor and 0x1800 for the local function, an anchor
            // loaded at 0x7f0000001000 gives 0x7f0000001800.
            return (IntPtr)((long)anchor - (long)values.Value.Anchor + (long)values.Value.Local);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or DllNotFoundException)
        {
            return IntPtr.Zero;
        }
    }

    private static string? LoadedPath(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // Anonymous mappings have no path and so no slash; otherwise the path runs from the
            // first slash to the end of the line.
            int slash = line.IndexOf('/');
            if (slash < 0)
            {
                continue;
            }
            var path = line[slash..];
            // Versioned names match too: libraylib.so also accepts libraylib.so.5, but not
            // libraylib.so-old.
            if (Path.GetFileName(path) == fileName || Path.GetFileName(path).StartsWith(fileName + ".", StringComparison.Ordinal))
            {
                return path;
            }
        }
        return null;
    }

    /// <summary>The values of two function symbols in the file's full symbol table (.symtab), or null.</summary>
    internal static (ulong Anchor, ulong Local)? ReadSymbols(byte[] elf, string anchorName, string localName)
    {
        ReadOnlySpan<byte> f = elf;
        // ELF64, little endian.
        if (f.Length < 64 || f[0] != 0x7f || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
        {
            return null;
        }
        // The section header table's file offset, the size of one entry and the number of entries.
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(f[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3C..]);
        if (shentsize < 64 || shoff == 0 || shoff + (ulong)(shnum * shentsize) > (ulong)f.Length)
        {
            return null;
        }
        ulong? anchor = null, local = null;
        for (int s = 0; s < shnum; s++)
        {
            var sh = f.Slice((int)shoff + s * shentsize, 64);
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]);
            // Both kinds of symbol table are searched, and for each name the first match with a
            // nonzero value is kept.
            if (type != 2 && type != 11)
            {
                continue; // SHT_SYMTAB, SHT_DYNSYM
            }
            ulong off = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            // A symbol table's link field is the index of the section holding its names.
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            ulong entsize = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            // An ELF64 symbol takes 24 bytes; a table with smaller entries, a bad link or an end
            // beyond the file is skipped, and the search goes on.
            if (entsize < 24 || link >= shnum || off + size > (ulong)f.Length)
            {
                continue;
            }
            var strh = f.Slice((int)shoff + link * shentsize, 64);
            ulong stroff = BinaryPrimitives.ReadUInt64LittleEndian(strh[0x18..]);
            ulong strsize = BinaryPrimitives.ReadUInt64LittleEndian(strh[0x20..]);
            if (stroff + strsize > (ulong)f.Length)
            {
                continue;
            }
            var strings = f.Slice((int)stroff, (int)strsize);
            // Steps by the table's own entry size and stops before a partial entry: offset 0x200
            // with size 72 and entries of 24 visits 0x200, 0x218 and 0x230.
            for (ulong e = off; e + entsize <= off + size; e += entsize)
            {
                var sym = f.Slice((int)e, 24);
                // An offset into the string section, not the name itself.
                int name = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                // The low four bits of the info byte hold the symbol's type; the high bits hold
                // its binding, so they are masked off.
                if ((sym[4] & 0xf) != 2 || name >= strings.Length)
                {
                    continue; // STT_FUNC only
                }
                var rest = strings[name..];
                // Names end with a zero byte; one that runs off the end of the section is passed
                // over.
                int end = rest.IndexOf((byte)0);
                if (end < 0)
                {
                    continue;
                }
                var symName = rest[..end];
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                // A zero value marks a function the file refers to without defining, which has no
                // offset to use.
                if (value == 0)
                {
                    continue;
                }
                if (anchor == null && symName.SequenceEqual(Encoding.ASCII.GetBytes(anchorName)))
                {
                    anchor = value;
                }
                else if (local == null && symName.SequenceEqual(Encoding.ASCII.GetBytes(localName)))
                {
                    local = value;
                }
            }
        }
        // One value without the other gives no distance, so both must be found.
        return anchor != null && local != null ? (anchor.Value, local.Value) : null;
    }
}
