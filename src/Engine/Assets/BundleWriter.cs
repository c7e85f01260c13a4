/*
 * Lays out a bundle in the form that BundleFile reads back. Add checks and copies each payload
 * into a list; no layout happens until WriteTo, which sizes the header and table, fills both in
 * one array and then writes the payloads in list order. ToArray and WriteToFile both go through
 * WriteTo, so they produce the same bundle bytes. Writing leaves the list untouched, so more
 * entries can be added afterwards and the bundle written again.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Assets;

/// <summary>Builds a bundle file in memory: entries keep the order they were added in and are looked up by exact name.</summary>
public sealed class BundleWriter
{
    private readonly List<(string Name, BundleEntryType Type, ushort Flags, byte[] Data)> _entries = new();
    /// <summary>
    /// Compared ordinally, like the index BundleFile builds, which refuses a table with a repeated
    /// name; "A" and "a" are two entries.
    /// </summary>
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    public BundleWriter(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        // Measured in UTF-8 bytes, not chars, because WriteTo casts the byte count to a ushort and
        // a longer name would wrap.
        if (Encoding.UTF8.GetByteCount(bundleName) > BundleFormat.MaxNameBytes)
            throw new ArgumentException("bundle name too long", nameof(bundleName));
        BundleName = bundleName;
    }

    public string BundleName { get; }
    public int Count => _entries.Count;
    public ushort Flags { get; set; }

    public bool Contains(string name) => _names.Contains(name);

    /// <summary>
    /// The name is registered last among the checks, so a refused call leaves the writer unchanged.
    /// The data is copied, so the caller may reuse its buffer.
    /// </summary>
    public void Add(string name, BundleEntryType type, ReadOnlySpan<byte> data, ushort flags = 0)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0) throw new ArgumentException("empty entry name", nameof(name));
        if (Encoding.UTF8.GetByteCount(name) > BundleFormat.MaxNameBytes)
            throw new ArgumentException($"entry name too long: {name}", nameof(name));
        if (!_names.Add(name)) throw new ArgumentException($"duplicate entry name: {name}", nameof(name));
        _entries.Add((name, type, flags, data.ToArray()));
    }

    public void AddText(string name, string text, BundleEntryType type = BundleEntryType.Text) =>
        Add(name, type, Encoding.UTF8.GetBytes(text));

    public byte[] ToArray()
    {
        using var ms = new MemoryStream();
        WriteTo(ms);
        return ms.ToArray();
    }

    public void WriteTo(Stream output)
    {
        var nameBytes = Encoding.UTF8.GetBytes(BundleName);
        int headerLength = BundleFormat.MinHeaderLength + nameBytes.Length;
        var entryNames = _entries.Select(e => Encoding.UTF8.GetBytes(e.Name)).ToArray();
        // With the bundle name "a" and entries "x" (5 bytes) and "yz" (3 bytes), the header is 18
        // + 1 = 19 bytes and the table 26 + 27 = 53.
        long tocLength = entryNames.Sum(n => (long)BundleFormat.TocFixedLength + n.Length);

        var head = new byte[headerLength + tocLength];
        var span = head.AsSpan();
        BundleFormat.Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], Flags);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)headerLength);
        BinaryPrimitives.WriteUInt16LittleEndian(span[12..], (ushort)nameBytes.Length);
        nameBytes.CopyTo(span[14..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[(14 + nameBytes.Length)..], (uint)_entries.Count);

        // Payloads start right after the table and follow each other without padding: in a 72-byte
        // head with payloads of 5 and 3 bytes, the offsets are 72 and 77. They count from the
        // bundle start, not from the stream's position.
        long payloadOffset = headerLength + tocLength;
        int p = headerLength;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            var n = entryNames[i];
            BinaryPrimitives.WriteUInt16LittleEndian(span[p..], (ushort)n.Length); p += 2;
            n.CopyTo(span[p..]); p += n.Length;
            span[p] = (byte)e.Type; p += 1;
            BinaryPrimitives.WriteUInt16LittleEndian(span[p..], e.Flags); p += 2;
            BinaryPrimitives.WriteUInt64LittleEndian(span[p..], (ulong)payloadOffset); p += 8;
            BinaryPrimitives.WriteUInt64LittleEndian(span[p..], (ulong)e.Data.Length); p += 8;
            BinaryPrimitives.WriteUInt32LittleEndian(span[p..], EntryChecksum.Compute(e.Data)); p += 4;
            payloadOffset += e.Data.Length;
        }

        output.Write(head);
        // Must keep the order of the table loop, since the offsets were summed in that order.
        foreach (var e in _entries) output.Write(e.Data);
    }

    /// <summary>Writes the bundle to a file through a temporary file and a move, so a crash never leaves a torn bundle.</summary>
    public void WriteToFile(string path, ReadOnlySpan<byte> prefix = default)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            // The prefix does not shift the stored offsets; a reader passes its length as the
            // offset to BundleFile.Open.
            fs.Write(prefix);
            WriteTo(fs);
        }
        // Runs after the using block has closed the file, which was opened with no sharing. If
        // writing throws, the move is not reached and an existing file at the path stays as it
        // was.
        File.Move(tmp, path, overwrite: true);
    }
}
