/*
 * Exercises FileTool on real files in a temporary folder: copying, moving, listing, text and
 * bytes, scrambling, bzip2 and zip. Make lays out the input files, and the captured error log is
 * checked next to the results, since many failures show up as a false or null value plus a log
 * line. The tests near the end go through a LuaHost instead of calling directly, because paths
 * handed over by scripts are limited to certain folders while native calls are not. OutsideFolder
 * supplies a place beyond those limits for both sides of that comparison.
 */
using System.Text;
using ClientFramework.Tests.resources;
using Engine.Lua.Hosting;
using ICSharpCode.SharpZipLib.Zip;
using Xunit;

namespace ClientFramework.Tests.hotupdate;

/// <summary>
/// xUnit creates a new instance for each test case, so each starts with an empty folder and an
/// empty log; the exact log counts below rely on that.
/// </summary>
public sealed class FileToolTests : IDisposable
{
    readonly TempDir dir = new();
    readonly LogLines log = new();

    public void Dispose()
    {
        log.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// Creates the parent folders first, because File.WriteAllBytes does not. The content is just
    /// zero bytes, so tests tell files apart by name and size.
    /// </summary>
    string Make(string relative, int size = 3)
    {
        string path = dir.File(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new byte[size]);
        return path;
    }

    /// <summary>
    /// A result of true therefore does not prove that the target exists; callers who need the file
    /// must check for it.
    /// </summary>
    [Fact]
    public void CopyOfAMissingSourceIsTrueAndMakesTheFolder()
    {
        string dest = dir.File("new/folder/b.txt");
        Assert.True(FileTool.Copy(dir.File("missing.txt"), dest, true));
        Assert.True(Directory.Exists(dir.File("new/folder")));
        Assert.False(File.Exists(dest));
    }

    /// <summary>
    /// DeleteDir leaves an empty folder behind in both cases: it removes what is inside, at any
    /// depth, and creates the folder if it was missing.
    /// </summary>
    [Fact]
    public void DeleteDirCreatesAMissingFolderAndEmptiesAFullOne()
    {
        string missing = dir.File("m");
        Assert.True(FileTool.DeleteDir(missing));
        Assert.True(Directory.Exists(missing));

        Make("full/a.txt");
        Make("full/sub/deeper/b.txt");
        Assert.True(FileTool.DeleteDir(dir.File("full")));
        Assert.True(Directory.Exists(dir.File("full")));
        Assert.Empty(Directory.GetFileSystemEntries(dir.File("full")));
    }

    [Fact]
    public void FileRecordsListPatternsInTurnAndSortLargestFirst()
    {
        Make("d/a.txt", 10);
        Make("d/b.txt", 300);
        Make("d/c.lua", 20);
        Make("d/sub/e.txt", 5);
        // The filter is split at the bar and each pattern is run in turn. Option 0 stays in the
        // top folder, so e.txt is not found and three files remain.
        var top = FileTool.GetAllFileInfoEx(dir.File("d"), "*.txt|*.lua", 0);
        Assert.Equal(3, top.Count);
        // The order within one pattern is not relied on, so the two text files are compared
        // sorted. The Lua file must come last because its pattern does.
        Assert.Equal(new long[] { 10, 300 }, top.Take(2).Select(r => r._fileSize).Order());
        Assert.Equal(20, top[2]._fileSize);

        // One file matched by both patterns is listed twice; option 1 reaches the sub-folders.
        var twice = FileTool.GetAllFileInfoEx(dir.File("d"), "*.txt|b.*", 1);
        // The first pattern finds a, b and e, the second finds b again: four records, with the
        // 300-byte repeat at index 3.
        Assert.Equal(4, twice.Count);
        Assert.Equal(300, twice[3]._fileSize);

        var sizes = FileTool.GetAllFileInfoEx(dir.File("d"), "*.txt|*.lua", 0);
        // Sort uses the records' own comparison, which puts the largest file first.
        sizes.Sort();
        Assert.Equal(new long[] { 300, 20, 10 }, sizes.Select(r => r._fileSize));

        Assert.Single(FileTool.GetAllFileInfoEx(dir.File("d/a.txt"), "*", 0));
        // For a path that is itself a file, "*" and a piece of its name match, while "*.txt" on
        // the next line finds nothing: wildcards are not expanded in this case.
        Assert.Single(FileTool.GetAllFileInfoEx(dir.File("d/a.txt"), "a.t", 0));
        Assert.Empty(FileTool.GetAllFileInfoEx(dir.File("d/a.txt"), "*.txt", 0));
        Assert.Empty(FileTool.GetAllFileInfoEx(dir.File("nowhere"), "*", 1));
        // A record for a missing path reports size 0 instead of throwing.
        Assert.Equal(0, new FileInfoEx(dir.File("nowhere"))._fileSize);
    }

    /// <summary>
    /// Backslashes are turned into slashes first, then each pair of slashes becomes one in a single
    /// pass. Three slashes therefore end as two: the first pair shrinks to one and the third is
    /// left over.
    /// </summary>
    [Theory]
    [InlineData("a\\b//c", "a/b/c")]
    [InlineData("a///b", "a//b")]
    [InlineData("a\\\\b", "a/b")]
    public void AdjustPath(string input, string expected) => Assert.Equal(expected, FileTool.AdjustPath(input));

    [Fact]
    public void EmptyArgumentsAreRefusedWithTheirLogLines()
    {
        string path = dir.File("t.txt");
        File.WriteAllText(path, "keep");
        // Empty text is refused before the file is opened for writing, so the old content
        // survives; this call can't be used to clear a file.
        Assert.False(FileTool.WriteAllText(path, "", false));
        Assert.Equal("keep", File.ReadAllText(path));
        Assert.False(FileTool.WriteBytesToFile(path, Array.Empty<byte>(), false));
        Assert.False(FileTool.WriteBytesToFile("", new byte[] { 1 }, false));
        Assert.Null(FileTool.ReadBytesFromFile(""));
        Assert.Null(FileTool.ReadAllText("", null));
        Assert.Null(FileTool.ReadAllLines(dir.File("missing.txt"), null));
        // Six calls fail but only five lines are logged: reading lines from a missing file returns
        // null silently. The comparison is exact, including order and the differing capitals in
        // the names.
        Assert.Equal(
            new[] { "FileTool.WriteAllText(),args Error", "FileTool.writeBytesToFile(),args Error", "FileTool.writeBytesToFile(),args Error", "FileTool.readBytesFromFile(),args Error", "FileTool.readAllText(),args Error" },
            log.Errors);
    }

    [Fact]
    public void TextIsUtf8WithOneByteOrderMarkAndReadsBack()
    {
        string path = dir.File("sub/t.txt");
        Assert.False(FileTool.WriteAllText(path, "x", false)); // the text form makes no folders
        // The failed write is reported by one log line and a false result, not by an exception.
        Assert.Single(log.Errors);
        path = dir.File("t.txt");
        // Appending to a file that does not exist yet creates it, with the byte order mark in
        // front.
        Assert.True(FileTool.WriteAllText(path, "一\r\n", true));
        Assert.True(FileTool.WriteAllText(path, "二", true));
        byte[] raw = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, raw[..3]);
        // The text takes 3 + 2 + 3 = 8 bytes and the file 11, so the second append added no mark
        // of its own.
        Assert.Equal(3, raw.Length - Encoding.UTF8.GetByteCount("一\r\n二"));
        // Reading strips the mark; otherwise the text would start with an extra character.
        Assert.Equal("一\r\n二", FileTool.ReadAllText(path, null));
        Assert.Equal(new[] { "一", "二" }, FileTool.ReadAllLines(path, null));
        Assert.True(FileTool.WriteAllText(path, "三", false));
        Assert.Equal("三", FileTool.ReadAllText(path, null));
    }

    [Fact]
    public void BytesAppendAndReplaceAndMakeTheFolder()
    {
        string path = dir.File("deep/er/b.bin");
        // Unlike the text form, writing bytes creates the missing folders.
        Assert.True(FileTool.WriteBytesToFile(path, new byte[] { 1, 2 }, true));
        Assert.True(FileTool.WriteBytesToFile(path, new byte[] { 3 }, true));
        Assert.Equal(new byte[] { 1, 2, 3 }, FileTool.ReadBytesFromFile(path));
        Assert.True(FileTool.WriteBytesToFile(path, new byte[] { 9 }, false));
        Assert.Equal(new byte[] { 9 }, FileTool.ReadBytesFromFile(path));
        Assert.Equal(1, FileTool.GetFileSize(path));
        // Size 0 is also the answer for a missing file, so it does not tell a missing file from an
        // empty one.
        Assert.Equal(0, FileTool.GetFileSize(dir.File("none")));
    }

    [Theory]
    [InlineData("hello 世界", "k")]
    [InlineData("abc", "a longer key than the text")]
    [InlineData("", "key")]
    public void ScrambledTextComesBack(string text, string key)
    {
        var data = FileTool.TextEncrypt(text, key);
        // The result has one 16-bit value per UTF-16 character, whatever the length of the key.
        Assert.Equal(text.Length, data.Length);
        // The first value is the first character XORed with the first key character: 'h' (0x68)
        // with 'k' (0x6B) gives 3. Empty text has no first character to index, hence the guard.
        if (text.Length > 0)
            Assert.Equal((ushort)(text[0] ^ key[0]), data[0]);
        Assert.Equal(text, FileTool.TextDecrypt(data, key));
    }

    [Fact]
    public void AnEmptyKeyIsRefused()
    {
        Assert.Throws<ArgumentException>(() => FileTool.TextEncrypt("abc", ""));
        Assert.Throws<ArgumentException>(() => FileTool.TextDecrypt(new ushort[] { 1 }, ""));
    }

    [Fact]
    public void Bzip2RoundTripsAndRefusesOtherData()
    {
        // 12 bytes repeated 5000 times make 60,000 bytes of repetitive input, which has to shrink.
        var data = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("compress me ", 5000)));
        var packed = FileTool.CompressedBytes(data)!;
        // These four characters are the bzip2 header: the signature followed by block size 9, the
        // largest.
        Assert.Equal("BZh9", Encoding.ASCII.GetString(packed, 0, 4));
        Assert.True(packed.Length < data.Length);
        Assert.Equal(data, FileTool.DeCompressedBytes(packed));
        Assert.Null(FileTool.CompressedBytes(null));
        Assert.Null(FileTool.DeCompressedBytes(null));
        // Bytes without that header are refused. The next line keeps the header but cuts the
        // stream after 20 bytes, which must fail as well instead of returning partial data.
        Assert.Throws<InvalidDataException>(() => FileTool.DeCompressedBytes(Encoding.ASCII.GetBytes("plain text here")));
        Assert.Throws<InvalidDataException>(() => FileTool.DeCompressedBytes(packed[..20]));

        string saved = dir.File("c/data.bz2");
        // Neither the folder "c" nor "out" exists beforehand; saving creates them.
        FileTool.SaveCompressedBytes(saved, data);
        Assert.Equal(data, FileTool.LoadCompressedBytes(saved));
        // Unpacks to a file and also returns the unpacked bytes, so both are compared.
        Assert.Equal(data, FileTool.DeCompressedBytesAndSave(saved, dir.File("out/plain.bin")));
        Assert.Equal(data, File.ReadAllBytes(dir.File("out/plain.bin")));
    }

    [Fact]
    public void CopyFolderCopiesTheTreeAndRefusesItsOwnSubFolder()
    {
        Make("src/a.txt", 1);
        Make("src/s/b.txt", 2);
        // The target is passed with a trailing separator, as in the other folder calls here.
        string to = dir.File("dst") + Path.DirectorySeparatorChar;
        Assert.True(FileTool.CopyFolder(dir.File("src"), to));
        Assert.Equal(2, new FileInfo(dir.File("dst/s/b.txt")).Length);
        Assert.True(File.Exists(dir.File("src/s/b.txt")));
        Assert.True(FileTool.CopyFolder(dir.File("src"), to)); // overwrites

        // Copying a folder into itself would keep finding its own output. The refusal comes before
        // anything is created, as the next line checks.
        Assert.False(FileTool.CopyFolder(dir.File("src"), dir.File("src/s/inner") + "/"));
        Assert.False(Directory.Exists(dir.File("src/s/inner")));
        Assert.False(FileTool.MoveFolder(dir.File("src"), dir.File("src") + "/"));
        // One line for the refused copy and one for the refused move onto itself; the two
        // successful copies logged nothing.
        Assert.Equal(2, log.Errors.Count);
    }

    [Fact]
    public void MoveFolderMovesWhatItCanAndReportsWhatStayed()
    {
        Make("src/a.txt", 1);
        Make("src/s/b.txt", 2);
        // This file blocks the move of its namesake. The sizes differ, 2 bytes against 7, so an
        // overwrite would show.
        Make("dst/s/b.txt", 7);
        // The result is false although a.txt has moved: a partial move is not rolled back, and the
        // source folder stays with whatever could not go.
        Assert.False(FileTool.MoveFolder(dir.File("src"), dir.File("dst") + "/"));
        Assert.True(File.Exists(dir.File("dst/a.txt")));
        Assert.False(File.Exists(dir.File("src/a.txt")));
        Assert.True(File.Exists(dir.File("src/s/b.txt")));
        Assert.Equal(7, new FileInfo(dir.File("dst/s/b.txt")).Length);
        Assert.True(Directory.Exists(dir.File("src")));
        Assert.Single(log.Errors);

        // Move does not replace an existing target; the same source goes through once the target
        // name is free.
        Assert.False(FileTool.Move(dir.File("src/s/b.txt"), dir.File("dst/s/b.txt")));
        Assert.True(FileTool.Move(dir.File("src/s/b.txt"), dir.File("dst/s/c.txt")));
    }

    [Fact]
    public void GenFileListSharesOneListAndSkipsMetaFiles()
    {
        Make("one/a.txt");
        Make("one/a.txt.meta");
        Make("one/sub/b.txt");
        Make("two/c.txt");
        var first = FileTool.GenFileList(dir.File("one"));
        // This check must come before the next GenFileList call, which refills the very same list.
        Assert.Equal(new[] { "a.txt", "sub/b.txt" }, first.Select(p => Path.GetRelativePath(dir.File("one"), p).Replace('\\', '/')));
        var second = FileTool.GenFileList(dir.File("two"));
        // Both variables now show the second folder's files, so a caller who wants to keep a
        // result has to copy it first.
        Assert.Same(first, second);
        Assert.Equal(new[] { dir.File("two/c.txt").Replace('\\', '/') }, second);
    }

    /// <summary>
    /// Entry names are relative to the folder, with or without a trailing slash on its path;
    /// neither the folder's name nor a leading slash may appear in them.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/")]
    public void ZipEntriesAreNamedInsideTheFolder(string trailing)
    {
        Make("z/sub/a.txt", 5);
        Make("z/b.txt", 6);
        string zipPath = dir.File("z.zip");
        FileTool.CreateZipFile(dir.File("z") + trailing, zipPath);
        using var zip = new ZipFile(zipPath);
        // The order of entries in the archive is not part of the rule, so names are sorted before
        // comparing.
        var names = zip.Cast<ZipEntry>().Select(e => e.Name).Order().ToArray();
        Assert.Equal(new[] { "b.txt", "sub/a.txt" }, names);
        Assert.Equal(5, zip.GetEntry("sub/a.txt").Size);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ZipOfAMissingFolderIsReported()
    {
        var stdout = new StringWriter();
        var before = Console.Out;
        // The message goes to the console as well as the error log. Console.Out is shared by the
        // whole process, so it is put back in the finally block even when an assertion fails.
        Console.SetOut(stdout);
        try
        {
            FileTool.CreateZipFile(dir.File("nothing"), dir.File("n.zip"));
        }
        finally
        {
            Console.SetOut(before);
        }
        string line = $"Cannot find directory '{dir.File("nothing")}'";
        Assert.Contains(line, stdout.ToString());
        Assert.Equal(new[] { line }, log.Errors);
        Assert.False(File.Exists(dir.File("n.zip")));
    }

    [Fact]
    public void ZipInsideItsOwnFolderLeavesItselfOut()
    {
        Make("z/a.txt");
        string zipPath = dir.File("z/self.zip");
        FileTool.CreateZipFile(dir.File("z"), zipPath);
        // The second run finds the archive of the first in the folder it packs and must not add it
        // to itself.
        FileTool.CreateZipFile(dir.File("z"), zipPath);
        using var zip = new ZipFile(zipPath);
        Assert.Equal(new[] { "a.txt" }, zip.Cast<ZipEntry>().Select(e => e.Name));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ScriptsReachTheToolsByName()
    {
        Make("lua/a.txt");
        Make("lua/b.txt");
        Make("keep/c.txt");
        var lua = new LuaHost();
        lua.Open();
        try
        {
            // Forward slashes are needed because the path is pasted into Lua string literals,
            // where a backslash starts an escape.
            string root = dir.Path.Replace('\\', '/');
            // Two dollar signs make only double braces insert C# values, so the single braces of
            // the Lua table stay as they are.
            var r = lua.DoString($$"""
                local enc = FileTool.TextEncrypt("secret", "k")
                FileTool.DeleteFile({ "{{root}}/lua/a.txt", "{{root}}/lua/b.txt" })
                return FileTool.AdjustPath("a\\b//c"), FileTool.TextDecrypt(enc, "k"), FileTool.IsExistFile("{{root}}/lua/a.txt"),
                    FileTool.GetFileInfo("{{root}}/lua").Name, #FileTool.GenFileList("{{root}}"),
                    FileTool.GetParentDirectoryInfo("{{root}}/lua/x").Name, FileTool.GetAllFileInfoEx("{{root}}", "*", 1)[1]._fileSize
                """, "filetool")!;
            // Once both Lua files are deleted, only keep/c.txt is left, giving a count of 1 and a
            // size of 3, Make's default. Whole numbers come back from Lua as long, and the folder
            // "lua" remains although it is empty.
            Assert.Equal(new object?[] { "a/b/c", "secret", false, "lua", 1L, "lua", 3L }, r);
        }
        finally
        {
            lua.Close();
        }
    }

    /// <summary>A new folder outside every folder scripts may use (the test binaries may themselves lie under the temporary folder).</summary>
    static string OutsideFolder(string prefix)
    {
        string[] candidates = [AppContext.BaseDirectory, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "/var/tmp"];
        foreach (var parent in candidates)
        {
            // ScriptFilePaths.Why returns null for an allowed path, so such a parent is useless
            // here. GetFolderPath can return an empty string, which is skipped too.
            if (string.IsNullOrEmpty(parent) || ScriptFilePaths.Why(Path.Combine(parent, "x")) == null)
                continue;
            string folder = Path.Combine(parent, prefix + Guid.NewGuid().ToString("N"));
            // A parent that can't be written to is no failure; the next candidate is tried.
            try
            {
                Directory.CreateDirectory(folder);
                return folder;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        // Stops the test instead of handing back an allowed folder, with which the refusal checks
        // would prove nothing.
        throw new InvalidOperationException("no writable folder outside the temporary folder");
    }

    // Paths a script hands over: "{in}" is a folder under the temporary folder, "{out}" one outside the allowed folders.
    [Theory]
    [InlineData("{in}/a.txt", true)]
    [InlineData("{in}/./b.txt", true)]
    [InlineData("{out}/a.txt", false)]
    [InlineData("{in}/{rel}/a.txt", false)]
    [InlineData("{in}/sub/../a.txt", false)]
    [InlineData("/etc/hostname", false)]
    [InlineData("a.txt", false)]
    [InlineData("{in}\\a.txt", false)]
    [InlineData("{in}/a\n.txt", false)]
    [InlineData("{in}/a\u0001.txt", false)]
    public void ScriptPathsStayInTheDataContentAndTemporaryFolders(string template, bool allowed)
    {
        string outside = OutsideFolder("outside-");
        string cwd = Environment.CurrentDirectory;
        // {rel} climbs from the temporary folder to the outside one by "..". The row with "sub/.."
        // would end inside the allowed folder and is refused all the same, while a single "." is
        // accepted.
        string path = template.Replace("{in}", dir.Path).Replace("{rel}", Path.GetRelativePath(dir.Path, outside)).Replace("{out}", outside);
        // This text is the marker: a script that reads the file would return it, and one that
        // writes to it would change it.
        File.WriteAllText(Path.Combine(outside, "a.txt"), "private");
        var lua = new LuaHost();
        lua.Open();
        try
        {
            // A relative path resolves against the current folder.
            Environment.CurrentDirectory = outside;
            lua.SetGlobal("p", path);
            // The copy target is in an allowed folder, so a refused copy can only be due to its
            // source.
            lua.SetGlobal("copy", dir.File("copy.txt"));
            // The write comes first because the later calls need the file to exist. The Util
            // functions raise an error on refusal, hence pcall; the extra parentheses keep only
            // its success flag.
            var r = lua.DoString("""
                local wrote = FileTool.WriteAllText(p, "from a script", false)
                return wrote, FileTool.IsExistFile(p), FileTool.ReadAllText(p, nil), FileTool.GetFileSize(p) > 0,
                    FileTool.Copy(p, copy, true), FileTool.GetFileInfo(p) ~= nil, GameManager.ReadFileData(p),
                    (pcall(Util.GetFileText, p)), (pcall(Util.QXMD5File, p)),
                    -- Scrambled twice: an allowed file ends as it was.
                    (pcall(Util.XOREncryption, p, "k")), (pcall(Util.XOREncryption, p, "k"))
                """, "paths")!;
            if (allowed)
            {
                Assert.Equal(new object?[] { true, true, "from a script", true, true, true, "from a script", true, true, true, true }, r);
                // The second XOR with the same key undoes the first, so the text is back to what
                // the script wrote.
                Assert.Equal("from a script", File.ReadAllText(path));
                Assert.DoesNotContain(log.Errors, e => e.Contains("path refused"));
            }
            else
            {
                // Each function refuses in its own way: false, nil, an empty string from
                // ReadFileData, or an error that pcall turns into false.
                Assert.Equal(new object?[] { false, false, null, false, false, false, "", false, false, false, false }, r);
                Assert.Contains(log.Errors, e => e.StartsWith("Util.XOREncryption: path refused (", StringComparison.Ordinal));
                Assert.Contains(log.Errors, e => e.StartsWith("FileTool.WriteAllText: path refused (", StringComparison.Ordinal));
                Assert.Contains(log.Errors, e => e.StartsWith("GameManager.ReadFileData: path refused (", StringComparison.Ordinal));
                // One row has a line break inside its path; it must not split the log entry into
                // two lines.
                Assert.All(log.Errors, e => Assert.DoesNotContain('\n', e));
                Assert.False(File.Exists(dir.File("copy.txt")));
                Assert.All(Directory.GetFiles(outside), f => Assert.Equal("private", File.ReadAllText(f)));
                // Deleting and moving are refused too; the file outside stays.
                Assert.Equal(0L, lua.DoString("FileTool.DeleteFile(p) FileTool.Move(p, copy) FileTool.DeleteDirectory(p, true) return #FileTool.GenFileList('/etc')", "paths")![0]);
                Assert.All(Directory.GetFiles(outside), f => Assert.Equal("private", File.ReadAllText(f)));
            }
        }
        finally
        {
            lua.Close();
            // The current folder is process-wide and still points at the outside folder, so it is
            // restored before that folder is deleted.
            Environment.CurrentDirectory = cwd;
            Directory.Delete(outside, true);
        }
    }

    [Fact]
    public void NativeCallersKeepTheirReach()
    {
        // This is the kind of folder that scripts are refused, so success here shows that the
        // limit depends on the caller and not on the path alone.
        string outside = OutsideFolder("native-");
        try
        {
            // Called from the engine, not from a script: the same operations reach any path.
            Assert.True(FileTool.WriteAllText(Path.Combine(outside, "Log.txt"), "line", true));
            Assert.Equal("line", FileTool.ReadAllText(Path.Combine(outside, "Log.txt"), null));
            // An MD5 digest written in hex has 32 characters, which is enough to show that the
            // file was read.
            Assert.Equal(32, Util.QXMD5File(Path.Combine(outside, "Log.txt")).Length);
            Assert.DoesNotContain(log.Errors, e => e.Contains("path refused"));
        }
        finally
        {
            Directory.Delete(outside, true);
        }
    }
}
