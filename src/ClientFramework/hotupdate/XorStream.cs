using System.Text;

namespace ClientFramework;

/// <summary>
/// A file stream that undoes the position-keyed XOR of package files while it is read:
/// the byte stored at file position p is the plain byte XOR key[p mod key length].
/// Every read path decodes by absolute position, so reads in any order and of any size work.
/// </summary>
public class XorStream : FileStream
{
    readonly byte[] mKey;

    public XorStream(string path, FileMode mode, FileAccess access, FileShare share, int bufferSize, bool useAsync)
        : base(path, mode, access, share, bufferSize, useAsync)
    {
        mKey = CurrentKey();
    }

    public XorStream(string path, FileMode mode) : base(path, mode)
    {
        mKey = CurrentKey();
    }

    /// <summary>Opens with an explicit key (tools that build packages for another configuration).</summary>
    public XorStream(string path, FileMode mode, FileAccess access, byte[] key) : base(path, mode, access)
    {
        mKey = (byte[])key.Clone();
    }

    static byte[] CurrentKey() => Encoding.UTF8.GetBytes(AppConst.GetXorKey());

    // A stream derived from the file stream routes its span, memory, async and begin/end
    // operations through the array forms and the single-byte forms below, so only these decode.

    public override int Read(byte[] buffer, int offset, int count)
    {
        long position = Position;
        int n = base.Read(buffer, offset, count);
        Apply(buffer.AsSpan(offset, n), position, mKey);
        return n;
    }

    public override int ReadByte()
    {
        long position = Position;
        int b = base.ReadByte();
        if (b < 0 || mKey.Length == 0)
            return b;
        return b ^ mKey[(int)(position % mKey.Length)];
    }

    // The file stream's copy bypasses the read forms, so it reads through them here.
    public override void CopyTo(Stream destination, int bufferSize)
    {
        var buffer = new byte[Math.Max(bufferSize, 4096)];
        int n;
        while ((n = Read(buffer, 0, buffer.Length)) > 0)
            destination.Write(buffer, 0, n);
    }

    /// <summary>Scrambles the caller's bytes in place for the positions they go to, then writes them.</summary>
    public override void Write(byte[] buffer, int offset, int count)
    {
        Apply(buffer.AsSpan(offset, count), Position, mKey);
        base.Write(buffer, offset, count);
    }

    public override void WriteByte(byte value)
    {
        if (mKey.Length > 0)
            value ^= mKey[(int)(Position % mKey.Length)];
        base.WriteByte(value);
    }

    /// <summary>Decodes (or encodes) a whole file's bytes in place, the array starting at file position 0.</summary>
    public static byte[] DecodeCopy(byte[] array, byte[] key)
    {
        if (array != null && key != null)
            Apply(array, 0, key);
        return array!;
    }

    /// <summary><see cref="DecodeCopy(byte[], byte[])"/> with the UTF-8 bytes of a key text.</summary>
    public static byte[] DecodeCopy(byte[] array, string key) => DecodeCopy(array, Encoding.UTF8.GetBytes(key ?? ""));

    static void Apply(Span<byte> data, long position, byte[] key)
    {
        int length = key.Length;
        if (length == 0 || data.IsEmpty)
            return;
        int k = (int)(position % length);
        for (int i = 0; i < data.Length; i++)
        {
            data[i] ^= key[k];
            if (++k == length)
                k = 0;
        }
    }
}
