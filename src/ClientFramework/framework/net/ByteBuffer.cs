using System.Buffers.Binary;
using System.Text;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// A message buffer for the game server. Built empty it can only be written; built over received
/// bytes it can only be read. Integers are little-endian, floats and doubles big-endian. Written
/// strings and byte blocks carry a 16-bit count, read ones a 32-bit count: that is what the server
/// speaks. A read that runs past the end, or a count that does not fit, fails with an error rather
/// than returning made-up values.
/// </summary>
[LuaExposed]
public class ByteBuffer
{
    /// <summary>The largest count a written string or byte block can carry.</summary>
    public const int MaxWriteCount = ushort.MaxValue;

    private MemoryStream? stream;
    private BinaryWriter? writer;
    private BinaryReader? reader;

    [LuaMember]
    public ByteBuffer()
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream);
    }

    [LuaMember]
    public ByteBuffer(byte[]? data)
    {
        if (data != null)
        {
            stream = new MemoryStream(data, writable: false);
            reader = new BinaryReader(stream);
        }
        else
        {
            stream = new MemoryStream();
            writer = new BinaryWriter(stream);
        }
    }

    /// <summary>Bytes not read yet (0 for a write buffer or a closed one).</summary>
    public long Remaining => reader != null && stream != null ? stream.Length - stream.Position : 0;

    public bool IsClosed => stream == null;

    [LuaMember]
    public void Close()
    {
        writer?.Close();
        reader?.Close();
        stream?.Close();
        writer = null;
        reader = null;
        stream = null;
    }

    // ---- writing -------------------------------------------------------------------------------

    private BinaryWriter W()
    {
        if (stream == null)
        {
            throw new InvalidOperationException("the buffer is closed");
        }
        return writer ?? throw new InvalidOperationException("the buffer holds received bytes and cannot be written");
    }

    [LuaMember]
    public void WriteByte(byte v) => W().Write(v);

    [LuaMember]
    public void WriteShort(ushort v) => W().Write(v);

    [LuaMember]
    public void WriteInt(int v) => W().Write(v);

    [LuaMember]
    public void WriteLong(long v) => W().Write(v);

    [LuaMember]
    public void WriteFloat(float v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleBigEndian(b, v);
        W().Write(b);
    }

    [LuaMember]
    public void WriteDouble(double v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(b, v);
        W().Write(b);
    }

    [LuaMember]
    public void WriteString(string? v) => WriteBlock(Encoding.UTF8.GetBytes(v ?? ""), "string");

    [LuaMember]
    public void WriteBytes(byte[]? v) => WriteBlock(v ?? Array.Empty<byte>(), "byte block");

    /// <summary>A script byte string, written as <see cref="WriteBytes"/> does.</summary>
    [LuaMember]
    public void WriteBuffer(byte[]? strBuffer) => WriteBytes(strBuffer);

    private void WriteBlock(byte[] bytes, string what)
    {
        var w = W();
        // A longer count would be cut to its low 16 bits and desynchronise the reader.
        if (bytes.Length > MaxWriteCount)
        {
            throw new ArgumentException($"a {what} of {bytes.Length} bytes is longer than the {MaxWriteCount} a message can carry");
        }
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    // ---- reading -------------------------------------------------------------------------------

    private BinaryReader R(int size)
    {
        if (stream == null)
        {
            throw new InvalidOperationException("the buffer is closed");
        }
        var r = reader ?? throw new InvalidOperationException("the buffer was built for writing and cannot be read");
        if (stream.Length - stream.Position < size)
        {
            throw new EndOfStreamException($"reading {size} bytes with {stream.Length - stream.Position} left in the buffer");
        }
        return r;
    }

    [LuaMember]
    public byte ReadByte() => R(1).ReadByte();

    /// <summary>Read as a signed 16-bit value and handed back with the same bits.</summary>
    [LuaMember]
    public ushort ReadShort() => unchecked((ushort)R(2).ReadInt16());

    [LuaMember]
    public int ReadInt() => R(4).ReadInt32();

    [LuaMember]
    public long ReadLong() => R(8).ReadInt64();

    [LuaMember]
    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(R(4).ReadBytes(4));

    [LuaMember]
    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(R(8).ReadBytes(8));

    [LuaMember]
    public string ReadString() => Encoding.UTF8.GetString(ReadBlock("string"));

    [LuaMember]
    public byte[] ReadBytes() => ReadBlock("byte block");

    /// <summary><see cref="ReadBytes"/> handed to a script as a byte string.</summary>
    [LuaMember]
    public byte[] ReadBuffer() => ReadBytes();

    private byte[] ReadBlock(string what)
    {
        int len = R(4).ReadInt32();
        // The count comes from the peer: it must fit in what is left before anything is allocated.
        long left = stream!.Length - stream.Position;
        if (len < 0 || len > left)
        {
            stream.Position -= 4;
            throw new InvalidDataException($"a {what} of {len} bytes does not fit in the {left} bytes left in the buffer");
        }
        return reader!.ReadBytes(len);
    }

    // ---- whole buffer --------------------------------------------------------------------------

    [LuaMember]
    public void Flush() => writer?.Flush();

    /// <summary>A copy of everything written (for a read buffer: the bytes it was built over).</summary>
    [LuaMember]
    public byte[] ToBytes()
    {
        if (stream == null)
        {
            throw new InvalidOperationException("the buffer is closed");
        }
        writer?.Flush();
        return stream.ToArray();
    }
}
