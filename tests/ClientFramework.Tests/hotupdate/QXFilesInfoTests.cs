/*
 * Tests QXFilesInfo, a store that keeps one record per resource in memory and in fixed-size slots
 * of a list file. The byte at which a record starts is the header length plus its slot number
 * times the slot size, so most tests check exact offsets. A typical test opens a store, sets
 * records, closes it, inspects or damages the bytes and opens the list again to see what survived.
 * Opening is also where older formats are converted, interrupted rewrites are recovered and bad
 * records are refused.
 */
using System.Text;
using ClientFramework.Tests.resources;
using Xunit;

namespace ClientFramework.Tests.hotupdate;

public class QXFilesInfoTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly LogLines _log = new();
    private string ListPath => _dir.File("files.txt");

    /// <summary>
    /// The flag and the hook are static and would change how later tests open their lists.
    /// </summary>
    public void Dispose()
    {
        QXFilesInfo.OverlayUpgradeFlag = false;
        QXFilesInfo.RewriteStepHook = null;
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// The default digest has 32 characters and the default length two digits, and the byte counts
    /// in the tests below rely on both.
    /// </summary>
    private static ResourceData Res(string name, string md5 = "0123456789abcdef0123456789abcdef", long length = 10) =>
        new() { FileName = name, MD5 = md5, Length = length };

    private QXFilesInfo Open()
    {
        return new QXFilesInfo(ListPath);
    }

    private byte[] Bytes() => File.ReadAllBytes(ListPath);

    [Fact]
    public void New_list_gets_the_36_byte_header_and_records_at_their_slots()
    {
        var store = Open();
        // 8 bytes for Headers, 10 for Version:1, 16 for LineMaxSize:150, line feeds included, and
        // 2 for the closing CR LF make 36.
        Assert.Equal(36, store.HeadEndPos);
        store.SetLocalData(Res("a.assetpk"));
        store.SetLocalData(Res("ui/b.assetpk", length: 7));
        store.Close();

        var bytes = Bytes();
        Assert.Equal("Headers\nVersion:1\nLineMaxSize:150\n\r\n", Encoding.UTF8.GetString(bytes, 0, 36));
        var first = "a.assetpk|0123456789abcdef0123456789abcdef|10|1|0&";
        var second = "ui/b.assetpk|0123456789abcdef0123456789abcdef|7|1|1&";
        Assert.Equal(first, Encoding.UTF8.GetString(bytes, 36, first.Length));
        // Slot 1 starts at 36 + 150 = 186. The fields are name, digest, length, outside flag and
        // slot number, closed by an ampersand.
        Assert.Equal(second, Encoding.UTF8.GetString(bytes, 186, second.Length));
        // The last slot isn't padded: the file ends with the terminator of its record. Only the
        // gap between records is filled, with zero bytes.
        Assert.Equal(186 + second.Length, bytes.Length);
        Assert.All(bytes[(36 + first.Length)..186], b => Assert.Equal(0, b));

        var again = Open();
        Assert.Equal(2, again.LocalResDataMap.Count);
        Assert.Equal(1, again.GetLocalData("ui/b.assetpk")!.LineIndex);
        Assert.True(again.IsOutside("a.assetpk"));
        again.Close();
    }

    /// <summary>
    /// The terminator needs a byte of its own, so 149 bytes of text fill a 150-byte slot and 150
    /// bytes no longer fit. A record that is too long is logged and left out of the file.
    /// </summary>
    [Fact]
    public void A_149_byte_record_is_written_and_a_150_byte_one_is_refused()
    {
        var store = Open();
        // Record text: name|32 hex|10|1|0 -> name plus 40 bytes.
        var fits = new string('n', 149 - 40);
        var tooLong = new string('m', 150 - 40);
        store.SetLocalData(Res(fits));
        store.SetLocalData(Res(tooLong));
        store.Close();
        Assert.True(_log.Has("写入ResourceData失败：超出每行最大范围 150"));

        var bytes = Bytes();
        Assert.Equal(36 + 150, bytes.Length);
        // 109 + 40 = 149 bytes of text put the terminator on the very last byte of the slot.
        Assert.Equal((byte)'&', bytes[36 + 149]);
        var again = Open();
        Assert.NotNull(again.GetLocalData(fits));
        Assert.Null(again.GetLocalData(tooLong));
        again.Close();
    }

    [Fact]
    public void A_shorter_rewrite_of_a_record_leaves_an_old_tail_that_is_not_read_back()
    {
        var store = Open();
        store.SetLocalData(Res("a.assetpk", length: 123456789));
        store.SetLocalData(Res("a.assetpk", length: 1));
        store.Close();
        var text = Encoding.UTF8.GetString(Bytes()[36..]);
        Assert.StartsWith("a.assetpk|0123456789abcdef0123456789abcdef|1|1|0&", text);
        // The long record takes 57 bytes and the short one 49, so the end of the long one remains
        // from byte 50. A reader must therefore stop at the first terminator of a slot.
        Assert.Contains("|1|0", text[50..]); // remains of the longer record
        var again = Open();
        Assert.Equal(1, again.GetLocalData("a.assetpk")!.Length);
        again.Close();
    }

    /// <summary>
    /// Slots are read at the size named in the header, not at the current one. Assuming 150 here
    /// would miss the second record, which starts 100 bytes after the first.
    /// </summary>
    [Fact]
    public void A_list_with_100_byte_slots_is_read_and_rewritten_with_150_byte_slots()
    {
        var head = "Headers\nVersion:1\nLineMaxSize:100\n\r\n";
        var body = new byte[200];
        Encoding.UTF8.GetBytes("a.assetpk|aa|5|1|0&").CopyTo(body, 0);
        Encoding.UTF8.GetBytes("b.assetpk|bb|6|0|1&").CopyTo(body, 100);
        File.WriteAllBytes(ListPath, Encoding.UTF8.GetBytes(head).Concat(body).ToArray());

        var store = Open();
        Assert.Equal(2, store.LocalResDataMap.Count);
        store.Close();
        var bytes = Bytes();
        Assert.Equal("Headers\nVersion:1\nLineMaxSize:150\n\r\n", Encoding.UTF8.GetString(bytes, 0, 36));
        // Slot 1 moves from byte 136 to byte 186, while its number and fields stay as they were.
        Assert.StartsWith("b.assetpk|bb|6|0|1&", Encoding.UTF8.GetString(bytes, 186, 19));
        Assert.False(File.Exists(ListPath + ".bak"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_old_server_format_list_is_converted(bool overlay)
    {
        File.WriteAllText(_dir.File("here.assetpk"), "x");
        // The old format has name, digest and length only, with mixed line ends and no header.
        // Slot numbers follow the order of the lines.
        File.WriteAllText(ListPath, "here.assetpk|11|1\r\nui/away.assetpk|22|2\n\n");
        QXFilesInfo.OverlayUpgradeFlag = overlay;
        var store = Open();
        // A listed file found on disk counts as outside the package, unless the overlay flag is
        // set; one that isn't on disk counts as inside in both cases.
        Assert.Equal(!overlay, store.IsOutside("here.assetpk"));
        Assert.False(store.IsOutside("ui/away.assetpk"));
        Assert.Equal(1, store.GetLocalData("ui/away.assetpk")!.LineIndex);
        store.Close();
        Assert.StartsWith("Headers\n", File.ReadAllText(ListPath));
        Assert.False(File.Exists(ListPath + ".bak"));
    }

    [Fact]
    public void A_bak_file_at_open_replaces_the_list()
    {
        var store = Open();
        store.SetLocalData(Res("old.assetpk"));
        store.Close();
        File.Copy(ListPath, ListPath + ".bak");
        // The list itself is cut off within its header, so the record found below can only come
        // from the backup.
        File.WriteAllText(ListPath, "Headers\nVersion:1\nLine");

        var again = Open();
        Assert.NotNull(again.GetLocalData("old.assetpk"));
        Assert.False(File.Exists(ListPath + ".bak"));
        again.Close();
    }

    [Theory]
    [InlineData("backup", false)]
    [InlineData("written", false)]
    [InlineData("replaced", false)]
    [InlineData("done", true)]
    public void A_rewrite_interrupted_at_any_step_leaves_the_old_or_the_new_list(string step, bool expectNew)
    {
        // The old list: slot size 100, one record. Opening it rewrites it with 150-byte slots.
        var head = "Headers\nVersion:1\nLineMaxSize:100\n\r\n";
        var body = new byte[100];
        Encoding.UTF8.GetBytes("a.assetpk|aa|5|1|0&").CopyTo(body, 0);
        var old = Encoding.UTF8.GetBytes(head).Concat(body).ToArray();
        File.WriteAllBytes(ListPath, old);

        // The hook is called with the name of the step reached. Throwing there stops the rewrite
        // at that point and leaves the files as they are on disk.
        QXFilesInfo.RewriteStepHook = s => { if (s == step) throw new IOException("power cut at " + s); };
        // The constructor catches the exception and logs it, so opening doesn't throw and the
        // failure shows only in the log.
        var crashed = Open();
        crashed.Close();
        // Removed before the second open, which may have to do the rewrite again and would
        // otherwise be stopped at the same step.
        QXFilesInfo.RewriteStepHook = null;
        Assert.True(_log.Has("重写所有files.txt信息出现异常：power cut at " + step));

        var reopened = Open();
        Assert.Equal(5, reopened.GetLocalData("a.assetpk")!.Length);
        reopened.Close();
        Assert.False(File.Exists(ListPath + ".bak"));
        Assert.False(File.Exists(ListPath + ".tmp"));
        var bytes = Bytes();
        // Whichever list was left behind, after the second open it has 150-byte slots.
        Assert.Equal("Headers\nVersion:1\nLineMaxSize:150\n\r\n", Encoding.UTF8.GetString(bytes, 0, 36));
        if (expectNew) Assert.NotEqual(old, bytes);
    }

    [Fact]
    public void Bad_files_lose_their_md5_and_package_records_are_not_looked_at()
    {
        File.WriteAllText(_dir.File("good.assetpk"), "12345");
        File.WriteAllText(_dir.File("short.assetpk"), "12345");
        var store = Open();
        foreach (var n in new[] { "good.assetpk", "short.assetpk", "gone.assetpk", "package.assetpk" })
            store.SetLocalData(Res(n, length: 5));
        // Shortened only after it was recorded. Setting a record takes the length from the file on
        // disk, so a file that was short from the start would match its record and pass.
        File.WriteAllText(_dir.File("short.assetpk"), "12");
        // This file doesn't exist on disk either. Marking it as inside the package is what keeps
        // its digest, unlike gone.assetpk, which loses it.
        store.SetOutside("package.assetpk", false);
        // Marking an unknown name creates no record.
        store.SetOutside("nobody.assetpk", true);
        Assert.True(store.HandleBadFiles());
        Assert.NotEqual("", store.GetLocalData("good.assetpk")!.MD5);
        Assert.Equal("", store.GetLocalData("short.assetpk")!.MD5);
        Assert.Equal("", store.GetLocalData("gone.assetpk")!.MD5);
        Assert.NotEqual("", store.GetLocalData("package.assetpk")!.MD5);
        Assert.False(store.IsOutside("nobody.assetpk"));
        store.Close();
    }

    [Fact]
    public void A_verified_file_is_recorded_with_its_own_length()
    {
        File.WriteAllText(_dir.File("a.assetpk"), "1234");
        var store = Open();
        store.SetLocalData(Res("a.assetpk", length: 99));
        // The 4 bytes on disk win over the stated 99, so the check for bad files below finds no
        // difference.
        Assert.Equal(4, store.GetLocalData("a.assetpk")!.Length);
        Assert.False(store.HandleBadFiles());
        store.Close();
    }

    [Theory]
    [InlineData(3, true)]           // the records' count plus one: kept
    [InlineData(4, false)]
    [InlineData(2000000000, false)] // would seek 300 GB into the file
    public void A_slot_beyond_the_records_count_plus_one_is_dropped_and_the_list_rebuilt(int slot, bool kept)
    {
        var store = Open();
        store.SetLocalData(Res("a.assetpk"));
        store.SetLocalData(Res("b.assetpk"));
        store.SetLocalData(Res("c.assetpk"));
        store.Close();
        var forged = Encoding.UTF8.GetBytes($"c.assetpk|0123456789abcdef0123456789abcdef|10|1|{slot}&");
        // The first 300 bytes after the header keep slots 0 and 1 intact. The forged record lies
        // where slot 2 begins but claims another number, and that number would decide where it is
        // next written.
        File.WriteAllBytes(ListPath, [.. Bytes().AsSpan(0, 36 + 300), .. forged]);

        var again = Open();
        Assert.Equal(kept, again.GetLocalData("c.assetpk") != null);
        Assert.Equal(!kept, _log.Has("files list: record \"c.assetpk\" refused (slot "));
        again.SetLocalData(Res("d.assetpk"));
        again.Close();
        // Five slots are the upper bound: three old records, one skipped slot and the new record.
        // A slot number used unchecked would make the file far larger.
        Assert.True(new FileInfo(ListPath).Length <= 36 + 5 * 150, $"{new FileInfo(ListPath).Length} bytes");

        var third = Open();
        Assert.NotNull(third.GetLocalData("a.assetpk"));
        Assert.NotNull(third.GetLocalData("b.assetpk"));
        Assert.NotNull(third.GetLocalData("d.assetpk"));
        if (!kept)
        {
            // Rebuilt compactly: the survivors and the new record fill slots 0, 1 and 2.
            Assert.Equal(new[] { 0, 1, 2 }, third.LocalResDataMap.Values.Select(d => d.LineIndex).Order());
            Assert.Equal(36 + 2 * 150 + "d.assetpk|0123456789abcdef0123456789abcdef|10|1|2&".Length, new FileInfo(ListPath).Length);
        }
        third.Close();
    }

    [Fact]
    public void After_damaged_slots_a_new_record_takes_a_free_slot()
    {
        var store = Open();
        store.SetLocalData(Res("a.assetpk"));
        store.SetLocalData(Res("b.assetpk"));
        store.SetLocalData(Res("c.assetpk"));
        store.Close();
        var bytes = Bytes();
        bytes.AsSpan(36, 150).Fill((byte)'x'); // slot 0 loses its terminator
        File.WriteAllBytes(ListPath, bytes);

        var again = Open();
        // The slot without a terminator is reported and skipped, and reading goes on with the next
        // one.
        Assert.True(_log.Has("QXFilesInfo.Read error,文件可能损坏："));
        Assert.Null(again.GetLocalData("a.assetpk"));
        again.SetLocalData(Res("d.assetpk"));
        // Two records survive, in slots 1 and 2. Taking their count as the next slot would give 2
        // and overwrite c.assetpk; the new record goes behind the highest slot in use.
        Assert.Equal(3, again.GetLocalData("d.assetpk")!.LineIndex);
        again.Close();
        var third = Open();
        Assert.NotNull(third.GetLocalData("c.assetpk"));
        Assert.NotNull(third.GetLocalData("d.assetpk"));
        third.Close();
    }

    [Fact]
    public void Names_beyond_ascii_round_trip_and_names_with_the_terminator_stay_in_memory()
    {
        var store = Open();
        store.SetLocalData(Res("lang/中文.zh-hans"));
        // An ampersand in a name would end the record early when read back, so this record is
        // logged and kept in memory only, and it is gone after reopening.
        store.SetLocalData(Res("a&b.assetpk"));
        Assert.NotNull(store.GetLocalData("a&b.assetpk"));
        store.Close();
        Assert.True(_log.Has("a&b.assetpk"));
        var again = Open();
        Assert.NotNull(again.GetLocalData("lang/中文.zh-hans"));
        Assert.Null(again.GetLocalData("a&b.assetpk"));
        again.Close();
    }

    [Fact]
    public void A_name_with_the_terminator_takes_no_slot()
    {
        var store = Open();
        store.SetLocalData(Res("a.assetpk"));
        store.SetLocalData(Res("a&b.assetpk"));
        store.SetLocalData(Res("c.assetpk"));
        // The refused name must not use up number 1, or an unwritten slot would lie between the
        // two records in the file.
        Assert.Equal(1, store.GetLocalData("c.assetpk")!.LineIndex);
        store.Close();
        // Two slots, back to back: no unwritten slot between them.
        var bytes = Bytes();
        var second = "c.assetpk|0123456789abcdef0123456789abcdef|10|1|1&";
        Assert.Equal(second, Encoding.UTF8.GetString(bytes, 186, second.Length));
        Assert.Equal(186 + second.Length, bytes.Length);
        var again = Open();
        Assert.Equal(new[] { "a.assetpk", "c.assetpk" }, again.LocalResDataMap.Keys.Order(StringComparer.Ordinal).ToArray());
        again.Close();
    }

    [Fact]
    public void An_empty_path_keeps_a_store_without_a_file()
    {
        var points = new List<int>();
        // Static, and not reset by Dispose, hence the finally block below.
        QXFilesInfo.SendPoint = (_, code, _) => points.Add(code);
        try
        {
            var store = new QXFilesInfo("");
            store.SetLocalData(Res("a.assetpk"));
            // Without a file the store still answers from memory, so callers can set and query
            // records, but nothing outlasts the object.
            Assert.False(store.IsOpen);
            Assert.True(store.IsOutside("a.assetpk"));
            Assert.True(_log.Has("filePath 为空"));
            _ = new QXFilesInfo(_dir.File("sub/files.txt"));
            // The empty path reports 1006 and the path under sub reports 1008; neither constructor
            // throws.
            Assert.Equal(new[] { 1006, 1008 }, points);
        }
        finally { QXFilesInfo.SendPoint = null; }
    }
}
