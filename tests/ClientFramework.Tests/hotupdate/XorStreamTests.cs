/*
 * Checks that XorStream combines the byte at file position p with key byte p mod key length, which
 * makes encoding and decoding the same operation. Plain builds predictable data and WriteScrambled
 * stores it encoded through DecodeCopy; the read tests open that file as an XorStream and expect
 * the plain bytes back. The write test goes the other way. Files live in a temporary folder made
 * for each test instance and deleted by Dispose.
 */
using System.Text;
using ClientFramework;
using Xunit;

namespace ClientFramework.Tests.Hotupdate;

public sealed class XorStreamTests : IDisposable
{
    /// <summary>
    /// Nine shares no factor with power-of-two block sizes, so a key index restarted at each block
    /// would give wrong bytes.
    /// </summary>
    static readonly byte[] Key = "qwertyuio"u8.ToArray(); // nine bytes
    readonly string folder = Directory.CreateTempSubdirectory("xorstream").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// The cast wraps: index 36 gives 255 and index 37 gives 6. As 7 is odd, the pattern repeats
    /// only after 256 bytes.
    /// </summary>
    static byte[] Plain(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 7 + 3)).ToArray();

    string WriteScrambled(byte[] plain)
    {
        string path = Path.Combine(folder, "data.bin");
        // DecodeCopy changes the array it is given, so the clone keeps the caller's plain bytes
        // for comparison.
        File.WriteAllBytes(path, XorStream.DecodeCopy((byte[])plain.Clone(), Key));
        return path;
    }

    [Fact]
    public void Positions_combine_with_key_byte_p_mod_key_length()
    {
        // Zero XOR k is k, so an all-zero array turns into the repeated key itself: position 17
        // holds key byte 8, and position 18 starts again at key byte 0.
        var data = new byte[20];
        XorStream.DecodeCopy(data, Key);
        Assert.Equal(Key[0], data[0]);
        Assert.Equal(Key[0], data[9]);
        Assert.Equal(Key[0], data[18]);
        Assert.Equal(Key[1], data[10]);
        Assert.Equal(Key[8], data[17]);
    }

    /// <summary>
    /// Most pairs make reads start in mid-key. From 13 in steps of 100, the first read starts at
    /// key byte 4 and the second, at 113, at key byte 5.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 4096)]
    [InlineData(5, 7)]
    [InlineData(13, 100)]
    [InlineData(1000, 333)]
    [InlineData(9998, 50)] // runs past the end
    public void Reads_of_any_size_from_anywhere_give_the_plain_bytes(int start, int piece)
    {
        byte[] plain = Plain(10000);
        using var stream = new XorStream(WriteScrambled(plain), FileMode.Open, FileAccess.Read, Key);
        stream.Position = start;
        var read = new List<byte>();
        var buffer = new byte[piece];
        int n;
        // A read may return fewer bytes than asked for, so only the n bytes delivered are
        // collected.
        while ((n = stream.Read(buffer, 0, piece)) > 0)
            read.AddRange(buffer.Take(n));
        Assert.Equal(plain.Skip(start), read);
    }

    [Fact]
    public async Task Every_read_path_decodes_by_position()
    {
        byte[] plain = Plain(5000);
        string path = WriteScrambled(plain);
        using var stream = new XorStream(path, FileMode.Open, FileAccess.Read, Key);

        stream.Position = 100;
        var span = new byte[64];
        Assert.Equal(64, stream.Read(span.AsSpan()));
        Assert.Equal(plain.AsSpan(100, 64).ToArray(), span);

        // No seek here: the span read of 64 bytes from 100 must have left the position at 164.
        Assert.Equal(plain[164], stream.ReadByte());

        stream.Position = 3000;
        var memory = new byte[500];
        Assert.Equal(500, await stream.ReadAsync(memory.AsMemory()));
        Assert.Equal(plain.AsSpan(3000, 500).ToArray(), memory);

        stream.Position = 10;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        Assert.Equal(plain.Skip(10), copy.ToArray());

        stream.Position = 4990;
        using var copyAsync = new MemoryStream();
        await stream.CopyToAsync(copyAsync);
        Assert.Equal(plain.Skip(4990), copyAsync.ToArray());

        stream.Position = 7;
        var begun = new byte[20];
        Assert.Equal(20, stream.EndRead(stream.BeginRead(begun, 0, 20, null, null)));
        Assert.Equal(plain.AsSpan(7, 20).ToArray(), begun);

        // Reads the last byte and then the end: the -1 must come through as it is, not combined
        // with a key byte.
        stream.Position = 4999;
        Assert.Equal(plain[4999], stream.ReadByte());
        Assert.Equal(-1, stream.ReadByte());
    }

    [Fact]
    public void Read_at_an_offset_changes_only_the_bytes_read()
    {
        byte[] plain = Plain(30);
        using var stream = new XorStream(WriteScrambled(plain), FileMode.Open, FileAccess.Read, Key);
        stream.Position = 4;
        // The filler shows any byte touched outside indexes 3 to 7. Key bytes follow the file
        // position, 4 onwards, not the buffer index.
        var buffer = Enumerable.Repeat((byte)0xEE, 20).ToArray();
        Assert.Equal(5, stream.Read(buffer, 3, 5));
        Assert.Equal(new byte[] { 0xEE, 0xEE, 0xEE }, buffer[..3]);
        Assert.Equal(plain.AsSpan(4, 5).ToArray(), buffer[3..8]);
        Assert.All(buffer[8..], b => Assert.Equal(0xEE, b));
    }

    [Fact]
    public async Task Writes_scramble_for_their_positions_and_decode_copy_restores()
    {
        byte[] plain = Plain(100);
        string path = Path.Combine(folder, "written.bin");
        using (var stream = new XorStream(path, FileMode.Create, FileAccess.Write, Key))
        {
            // The pieces of 40, 30, 1 and 29 bytes start at key bytes 0, 4, 7 and 8, so each write
            // path must carry on from the file position.
            stream.Write(plain, 0, 40);
            stream.Write(plain.AsSpan(40, 30));
            stream.WriteByte(plain[70]);
            await stream.WriteAsync(plain.AsMemory(71, 29));
        }
        byte[] stored = File.ReadAllBytes(path);
        // The expected bytes come from a fresh Plain(100), so they do not depend on the writes
        // having left the caller's array alone.
        Assert.Equal(XorStream.DecodeCopy((byte[])Plain(100).Clone(), Key), stored);
        Assert.Equal(Plain(100), XorStream.DecodeCopy(stored, Key));
    }

    [Fact]
    public void Empty_key_leaves_data_unchanged()
    {
        // With no key bytes there is no index to take modulo the length, so this case must pass
        // data through, for DecodeCopy and for the stream.
        byte[] plain = Plain(50);
        Assert.Equal(Plain(50), XorStream.DecodeCopy(plain, Array.Empty<byte>()));
        Assert.Equal(Plain(50), XorStream.DecodeCopy(plain, ""));
        string path = Path.Combine(folder, "plain.bin");
        File.WriteAllBytes(path, plain);
        using var stream = new XorStream(path, FileMode.Open, FileAccess.Read, Array.Empty<byte>());
        var buffer = new byte[50];
        Assert.Equal(50, stream.Read(buffer, 0, 50));
        Assert.Equal(plain, buffer);
    }

    [Fact]
    public void Stream_takes_the_package_key_when_made()
    {
        TestSecurity.Install();
        AppConst.NeedXor = true;
        AppConst.XorPrefixBundleID = "com.test.app";
        AppConst.BundleIdSource = () => "com.test.app";
        byte[] plain = Encoding.UTF8.GetBytes("scrambled with the package key");
        string path = Path.Combine(folder, "package.bin");
        File.WriteAllBytes(path, XorStream.DecodeCopy((byte[])plain.Clone(), TestSecurity.XorKey));
        // With no key argument the stream takes its key from the AppConst settings above, at
        // construction.
        using (var stream = new XorStream(path, FileMode.Open))
        {
            AppConst.XorKey = "changed"; // later changes don't touch an open stream
            var buffer = new byte[plain.Length];
            Assert.Equal(plain.Length, stream.Read(buffer, 0, buffer.Length));
            Assert.Equal(plain, buffer);
        }
        // AppConst is static, so these settings would otherwise carry over into other tests.
        AppConst.ResetToDefaults();
    }
}
