/*
 * Pins down the byte layout ByteBuffer uses on the wire. Integers are little-endian, while floats
 * and doubles are big-endian. The count before a string or byte block has 16 bits when written but
 * 32 when read, so a buffer's own output cannot simply be read back. The remaining tests cover
 * refused counts, reads past the end, the fixed direction of a buffer, closing, and use from Lua.
 */
using ClientFramework;
using Engine.Lua;
using Engine.Lua.Hosting;
using Xunit;

namespace ClientFramework.Tests.Socket;

public class ByteBufferTests : FrameworkFixture
{
    private static string Hex(byte[] b) => Convert.ToHexString(b);

    private static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// Each row holds a label, a write and the expected hex. Counts are in encoded bytes, not
    /// characters: "é" is one character but two UTF-8 bytes, so it gives 0200 C3A9.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>, string> Writes => new()
    {
        { "byte", b => b.WriteByte(0xAB), "AB" },
        { "short", b => b.WriteShort(0x1234), "3412" },
        { "short max", b => b.WriteShort(ushort.MaxValue), "FFFF" },
        { "int 1", b => b.WriteInt(1), "01000000" },
        { "int -2", b => b.WriteInt(-2), "FEFFFFFF" },
        { "long", b => b.WriteLong(0x0102030405060708), "0807060504030201" },
        { "float 1.0 big-endian", b => b.WriteFloat(1.0f), "3F800000" },
        { "double 1.0 big-endian", b => b.WriteDouble(1.0), "3FF0000000000000" },
        { "string abc: 16-bit count", b => b.WriteString("abc"), "0300616263" },
        { "string UTF-8", b => b.WriteString("é"), "0200C3A9" },
        { "empty string", b => b.WriteString(""), "0000" },
        { "bytes", b => b.WriteBytes(new byte[] { 9, 8 }), "02000908" },
        { "script byte string", b => b.WriteBuffer(new byte[] { 0, 255 }), "020000FF" },
        { "values follow each other", b => { b.WriteByte(1); b.WriteInt(2); b.WriteString("x"); }, "01020000000100" + "78" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void WritesLayOutTheWireBytes(string what, Action<ByteBuffer> write, string hex)
    {
        var b = new ByteBuffer();
        write(b);
        // The comparison goes through Assert.True so that a failure shows the row's label.
        Assert.True(hex == Hex(b.ToBytes()), what);
    }

    /// <summary>
    /// Strings and blocks need a four-byte count here: "abc" is 03000000 616263, against 0300
    /// 616263 when written.
    /// </summary>
    public static TheoryData<string, string, Func<ByteBuffer, object>, object> Reads => new()
    {
        { "byte", "AB", b => b.ReadByte(), (byte)0xAB },
        { "short keeps the bits", "FFFF", b => b.ReadShort(), ushort.MaxValue },
        { "int", "01000000", b => b.ReadInt(), 1 },
        { "long", "0807060504030201", b => b.ReadLong(), 0x0102030405060708L },
        { "float big-endian", "3F800000", b => b.ReadFloat(), 1.0f },
        { "double big-endian", "4000000000000000", b => b.ReadDouble(), 2.0 },
        { "string abc: 32-bit count", "03000000616263", b => b.ReadString(), "abc" },
        { "empty string", "00000000", b => b.ReadString(), "" },
        { "bytes", "020000000908", b => Hex(b.ReadBytes()), "0908" },
        { "buffer", "01000000FF", b => Hex(b.ReadBuffer()), "FF" },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void ReadsTakeTheWireBytes(string what, string hex, Func<ByteBuffer, object> read, object expected)
    {
        var b = new ByteBuffer(Bytes(hex));
        Assert.True(Equals(expected, read(b)), what);
        // Nothing may be left over, which catches a read that takes the right value but too few
        // bytes.
        Assert.Equal(0, b.Remaining);
    }

    /// <summary>
    /// Read as a little-endian int, the counts are -1, then 5 with one byte following, then
    /// int.MaxValue with none; the last row has only two of the four count bytes.
    /// </summary>
    [Theory]
    [InlineData("FFFFFFFF61", "negative count")]
    [InlineData("0500000061", "count beyond the end")]
    [InlineData("FFFFFF7F", "huge count")]
    [InlineData("0300", "count cut short")]
    public void PeerCountsThatDoNotFitFailTheRead(string hex, string what)
    {
        var b = new ByteBuffer(Bytes(hex));
        long before = b.Remaining;
        var e = Record.Exception(() => b.ReadString());
        Assert.True(e is InvalidDataException or EndOfStreamException, what);
        // A failed read must also give back the count it has already taken, so the buffer stands
        // where it was before the call.
        Assert.Equal(before, b.Remaining);
        Assert.Throws<InvalidDataException>(() => new ByteBuffer(Bytes("0A000000")).ReadBytes());
    }

    [Fact]
    public void ReadsPastTheEndFail()
    {
        var b = new ByteBuffer(Bytes("010203"));
        // Three bytes cannot fill an int, and the failure consumes none of them. The short then
        // takes 01 02 as 0x0201, the long fails on the single byte left, and that byte still reads
        // as 3.
        Assert.Throws<EndOfStreamException>(() => b.ReadInt());
        Assert.Equal(0x0201, b.ReadShort());
        Assert.Throws<EndOfStreamException>(() => b.ReadLong());
        Assert.Equal(3, b.ReadByte());
    }

    [Fact]
    public void CountsBeyondSixteenBitsAreRefusedAndNothingIsWritten()
    {
        var b = new ByteBuffer();
        b.WriteByte(7);
        // 65536 is one more than a 16-bit count can hold and would wrap to 0. The refusal has to
        // come before the count is written, so only the earlier 07 remains.
        Assert.Throws<ArgumentException>(() => b.WriteBytes(new byte[ushort.MaxValue + 1]));
        Assert.Throws<ArgumentException>(() => b.WriteString(new string('x', ushort.MaxValue + 1)));
        Assert.Equal("07", Hex(b.ToBytes()));
        b.WriteBytes(new byte[ushort.MaxValue]);
        // One byte from before, two for the count, then the largest block allowed.
        Assert.Equal(1 + 2 + ushort.MaxValue, b.ToBytes().Length);
    }

    [Fact]
    public void DirectionAndCloseAreKept()
    {
        // The constructor argument sets the direction: bytes make a buffer for reading, null one
        // for writing. ToBytes works for both.
        var read = new ByteBuffer(new byte[] { 1 });
        Assert.Throws<InvalidOperationException>(() => read.WriteByte(1));
        Assert.Equal("01", Hex(read.ToBytes()));
        var write = new ByteBuffer(null);
        write.WriteByte(2);
        Assert.Throws<InvalidOperationException>(() => write.ReadByte());
        var copy = write.ToBytes();
        // Changing the returned array must not reach the buffer's own content.
        copy[0] = 9;
        Assert.Equal("02", Hex(write.ToBytes()));
        write.Close();
        // A second Close is harmless, but any later use throws.
        write.Close();
        Assert.True(write.IsClosed);
        Assert.Throws<InvalidOperationException>(() => write.ToBytes());
        Assert.Throws<InvalidOperationException>(() => write.WriteInt(1));
    }

    [Fact]
    public void ScriptsBuildAndReadBuffers()
    {
        using var log = new LogCapture();
        using var lua = new LuaHost();
        lua.Open();
        // Lua strings carry raw bytes, zeros included, in both directions. gsub also returns a
        // match count, which the single local discards.
        var r = lua.DoString("""
            local w = ByteBuffer()
            w:WriteShort(7) w:WriteInt(-1) w:WriteFloat(1.5) w:WriteString("名") w:WriteBuffer("\0\1")
            local bytes = w:ToBytes():gsub(".", function(c) return string.format("%02X", c:byte()) end)
            local rd = ByteBuffer("\3\0\0\0abc\2\0\0\0\0\255\0\0\128\63")
            local s = rd:ReadString()
            local raw = rd:ReadBuffer()
            local f = rd:ReadFloat()
            local ok, err = pcall(function() return rd:ReadInt() end)
            return bytes, s, #raw, raw:byte(2), f, ok, err
            """, "buffers")!;
        // In order: 0700, FFFFFFFF, 3FC00000 for 1.5, 0300 E5908D for the one character in three
        // bytes, and 0200 0001 for the raw block.
        Assert.Equal("0700FFFFFFFF3FC000000300E5908D02000001", r[0]);
        Assert.Equal("abc", r[1]);
        Assert.Equal(2L, r[2]);
        Assert.Equal(255L, r[3]);
        // The bytes 00 00 80 3F would be 1.0 in little-endian order. ReadFloat takes them
        // big-endian, so the expected value is the tiny float with bits 0x0000803F.
        Assert.Equal(BitConverter.Int32BitsToSingle(0x0000803F), Convert.ToSingle(r[4]));
        // The failed read reaches the script as an ordinary Lua error that pcall can catch, with
        // the buffer's message in it.
        Assert.Equal(false, r[5]);
        Assert.Contains("left in the buffer", (string)r[6]!);
    }
}
