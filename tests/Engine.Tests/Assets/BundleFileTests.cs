/*
 * Checks the bundle file format at byte level: what BundleWriter writes, BundleFile must read
 * back, and damaged input must be refused with a reason. Most tests start from the bytes of
 * Sample, and the damage tests overwrite or cut them at positions worked out from the header.
 * OpenBytes is the path for input that should open; tests that expect a refusal call
 * BundleFile.Open directly and look at its error text. The last test covers names taken from
 * lists, which must not lead out of their folder.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Assets;
using Xunit;

namespace Engine.Tests.Assets;

public class BundleFileTests
{
    /// <summary>
    /// Four entries that cover plain text, raw bytes, a name outside ASCII and an entry without
    /// data. Each call builds a new array, so a test may overwrite it freely.
    /// </summary>
    private static byte[] Sample()
    {
        var w = new BundleWriter("ui/common.assetpk");
        w.AddText("hello.txt", "hello");
        w.Add("data/blob.bin", BundleEntryType.Binary, new byte[] { 1, 2, 3, 4, 5 });
        w.AddText("Assets/中文/配置.asset", "{\"a\":1}", BundleEntryType.DataAsset);
        w.Add("empty", BundleEntryType.Binary, ReadOnlySpan<byte>.Empty);
        return w.ToArray();
    }

    private static BundleFile OpenBytes(byte[] bytes, long offset = 0)
    {
        var f = BundleFile.Open(new MemoryStream(bytes), offset, true, "test", out var error);
        // Passing the error as the message makes a failed open show its reason in the test output.
        Assert.True(f != null, error);
        return f!;
    }

    [Fact]
    public void Round_trip_keeps_entry_order_types_and_bytes()
    {
        using var f = OpenBytes(Sample());
        Assert.Equal("ui/common.assetpk", f.Name);
        Assert.Equal(new[] { "hello.txt", "data/blob.bin", "Assets/中文/配置.asset", "empty" }, f.Entries.Select(e => e.Name));
        Assert.Equal(new[] { BundleEntryType.Text, BundleEntryType.Binary, BundleEntryType.DataAsset, BundleEntryType.Binary }, f.Entries.Select(e => e.Type));
        Assert.Equal("hello", Encoding.UTF8.GetString(f.ReadEntry(0, out _)!));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, f.ReadEntry(1, out _));
        // An entry without data gives an empty array, whereas null stands for a failed read.
        Assert.Empty(f.ReadEntry(3, out _)!);
        Assert.Equal(2, f.IndexOf("Assets/中文/配置.asset"));
        // Lookup is by exact case, and a name that is not found gives -1.
        Assert.Equal(-1, f.IndexOf("HELLO.TXT"));
        foreach (var (e, i) in f.Entries.Select((e, i) => (e, i)))
            Assert.Equal(EntryChecksum.Compute(f.ReadEntry(i, out _)), e.Crc32);
    }

    [Fact]
    public void A_table_larger_than_one_read_ahead_reads_rows_across_its_edges()
    {
        // Long names of varying length put rows across the edges of the header window.
        var w = new BundleWriter("big/table.assetpk");
        // The run of n grows from 20 to 116 characters and starts over after 97 names, so rows
        // differ in length and do not line up with a fixed window size.
        var names = Enumerable.Range(0, 600).Select(i => $"entry/{i}/" + new string('n', i % 97 + 20)).ToArray();
        // Each entry holds its own index as four bytes, so a row matched to the wrong data shows
        // up as a wrong number.
        for (int i = 0; i < names.Length; i++) w.Add(names[i], BundleEntryType.Binary, BitConverter.GetBytes(i));
        var bytes = w.ToArray();
        // The odd prefix of 7 bytes also shifts the table against the start of the stream.
        var prefixed = new byte[7].Concat(bytes).ToArray();
        using var f = OpenBytes(prefixed, 7);
        Assert.Equal(names, f.Entries.Select(e => e.Name));
        Assert.Equal(599, BitConverter.ToInt32(f.ReadEntry(f.IndexOf(names[599]), out _)));
        Assert.Equal(0, BitConverter.ToInt32(f.ReadEntry(0, out _)));
    }

    [Fact]
    public void Header_is_little_endian_with_magic_version_and_table_start()
    {
        var bytes = Sample();
        Assert.Equal("CFBN"u8.ToArray(), bytes[..4]);
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(4)));
        // The header length is stored at byte 8. It grows with the bundle name, whose characters
        // here are ASCII and take one byte each.
        uint headerLength = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(8));
        Assert.Equal((uint)(BundleFormat.MinHeaderLength + "ui/common.assetpk".Length), headerLength);
        // The last four header bytes hold the number of entries, 4 for the sample; the table rows
        // follow directly.
        Assert.Equal(4u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan((int)headerLength - 4)));
    }

    [Fact]
    public void Opens_behind_a_prefix_and_reads_in_any_order()
    {
        var plain = Sample();
        var prefixed = new byte[128].Concat(plain).ToArray();
        // Noise in the prefix shows that the reader starts at the given offset. The fixed seed
        // makes it the same in each run.
        new Random(7).NextBytes(prefixed.AsSpan(0, 128));
        using var f = OpenBytes(prefixed, 128);
        // Reads entry 1, then 0, then 1 again, so a read may not depend on where the previous one
        // left the stream.
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, f.ReadEntry(1, out _));
        Assert.Equal("hello", Encoding.UTF8.GetString(f.ReadEntry(0, out _)!));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, f.ReadEntry(1, out _));
    }

    [Fact]
    public void From_a_path_at_an_offset()
    {
        var path = Path.Combine(Path.GetTempPath(), "cfbn-" + Guid.NewGuid().ToString("N"));
        try
        {
            new BundleWriter("x.assetpk").WriteToFile(path); // replaced below
            var w = new BundleWriter("x.assetpk");
            w.AddText("a", "A");
            // Replaces the file with one that has 128 zero bytes in front, so it opens at offset
            // 128 and fails the magic check at 0.
            w.WriteToFile(path, new byte[128]);
            using var f = BundleFile.Open(path, 128, out var error);
            Assert.True(f != null, error);
            Assert.Equal("A", Encoding.UTF8.GetString(f!.ReadEntry(0, out _)!));
            Assert.Null(BundleFile.Open(path, 0, out error));
            Assert.Contains("wrong magic", error);
            // A missing file is reported through the error text, which names the path, and not by
            // an exception.
            Assert.Null(BundleFile.Open(path + ".missing", 0, out error));
            Assert.Contains(path + ".missing", error);
        }
        finally { File.Delete(path); }
    }

    public static IEnumerable<object[]> TruncatedLengths()
    {
        int full = Sample().Length;
        // The cuts run from nothing at all, through 3 bytes, too few even for the four-byte magic,
        // to a file that lacks only its last byte.
        foreach (var n in new[] { 0, 3, 13, 20, 40, 60, full - 1 }) yield return new object[] { n };
    }

    [Theory]
    [MemberData(nameof(TruncatedLengths))]
    public void Truncated_bundle_is_refused_with_a_reason(int length)
    {
        var bytes = Sample()[..length];
        var f = BundleFile.Open(new MemoryStream(bytes), 0, true, "cut.assetpk", out var error);
        Assert.Null(f);
        Assert.StartsWith("cut.assetpk:", error);
        // Where the cut falls decides which check fails first, so one of several reasons is
        // accepted. The message must still begin with the label passed to Open.
        Assert.Matches("truncated|outside|magic", error);
    }

    [Fact]
    public void Wrong_magic_and_bad_version_are_refused()
    {
        var bytes = Sample();
        bytes[0] = (byte)'X';
        Assert.Null(BundleFile.Open(new MemoryStream(bytes), 0, true, "m", out var error));
        Assert.Contains("wrong magic", error);
        bytes = Sample();
        // Byte 4 is the low byte of the little-endian version, so this changes version 1 to 99.
        bytes[4] = 99;
        Assert.Null(BundleFile.Open(new MemoryStream(bytes), 0, true, "v", out error));
        Assert.Contains("version", error);
    }

    [Fact]
    public void Table_pointing_outside_the_file_is_refused()
    {
        var bytes = Sample();
        int headerLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(8));
        // First row: name length, name "hello.txt", type, flags, then the offset.
        int offsetPos = headerLength + 2 + "hello.txt".Length + 1 + 2;
        // The entry holds the 5 bytes of "hello" but now starts 2 bytes before the end, so it
        // would run 3 bytes past it.
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(offsetPos), (ulong)bytes.Length - 2);
        Assert.Null(BundleFile.Open(new MemoryStream(bytes), 0, true, "t", out var error));
        Assert.Contains("outside the file", error);

        bytes = Sample();
        // Fills the eight bytes behind the offset with the largest value. Added to an offset it
        // would wrap round to a small number, so a bounds check by plain addition could be fooled.
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(offsetPos + 8), ulong.MaxValue);
        Assert.Null(BundleFile.Open(new MemoryStream(bytes), 0, true, "t", out error));
        Assert.Contains("outside the file", error);

        bytes = Sample();
        // The entry count now claims 100 million rows, far more than the file can hold, and has to
        // be refused as well.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(headerLength - 4), 100_000_000);
        Assert.Null(BundleFile.Open(new MemoryStream(bytes), 0, true, "t", out error));
        Assert.Contains("outside the file", error);
    }

    [Fact]
    public void Closed_bundle_reads_nothing_and_closes_an_owned_stream()
    {
        var ms = new MemoryStream(Sample());
        // The third argument hands the stream over to the bundle, which is why disposing the
        // bundle closes it.
        var f = BundleFile.Open(ms, 0, true, "c", out _)!;
        f.Dispose();
        Assert.False(ms.CanRead);
        // Reading after Dispose gives null and a reason instead of throwing.
        Assert.Null(f.ReadEntry(0, out var error));
        Assert.Contains("closed", error);
    }

    [Fact]
    public void Writer_refuses_duplicate_and_empty_names()
    {
        var w = new BundleWriter("b");
        w.AddText("a", "1");
        // Names are the lookup key of the table, so a second entry called "a" could not be told
        // from the first.
        Assert.Throws<ArgumentException>(() => w.AddText("a", "2"));
        Assert.Throws<ArgumentException>(() => w.AddText("", "2"));
    }

    [Theory]
    [InlineData("ui/common.assetpk", true)]
    [InlineData("lang/text.zh-hans", true)]
    [InlineData("lua/lua_logic.assetpk", true)]
    [InlineData("/etc/passwd", false)]
    [InlineData("../outside.assetpk", false)]
    [InlineData("ui/../../x", false)]
    [InlineData("C:/Windows/x", false)]
    [InlineData("c:x", false)]
    [InlineData("ui\\common.assetpk", false)]
    [InlineData("a\nb", false)]
    [InlineData("", false)]
    public void Names_from_lists_stay_inside_their_folder(string name, bool ok)
    {
        // A name must be relative, use forward slashes and stay below its folder: "ui/../../x"
        // climbs out, and "c:x" names a drive even without a slash.
        Assert.Equal(ok, ContentNames.IsConfined(name));
        // Combine applies the same rule and gives null for a refused name, so callers have to
        // check its result before using it as a path.
        Assert.Equal(ok, ContentNames.Combine("/data", name) != null);
    }
}
