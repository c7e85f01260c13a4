/*
 * Builds a small package with BundleBuilder, writes it to the streaming assets folder and runs the
 * extraction routines as tasks until they end. The constructor sets the static AppConst, popup and
 * overlay state, and BuildPackage then picks the package form, so a test that extracts calls
 * BuildPackage before Extract. Results are read from the data folder, the Prefs keys, the recorded
 * popups and the names handed to the outside callback. The last tests run the copy routines
 * directly, without a package.
 */
using System.Collections;
using System.Text;
using ClientFramework;
using ClientFramework.Tests.Net;
using ContentBuilder;
using Engine;
using Xunit;

namespace ClientFramework.Tests.hotupdate;

/// <summary>The first-run copy of the package's lists into the data folder, in every package form, with the version keys; interruptions and write failures.</summary>
public sealed class ContentExtractionTests : HeadlessTest
{
    const string BundleId = "com.test.extract";
    readonly RecordingPopups popups = new();
    /// <summary>
    /// Collects, in order, the names that ExtractIfNeeded hands to its second callback.
    /// </summary>
    readonly List<string> outside = new();
    readonly Component runner;
    /// <summary>
    /// Null until BuildPackage has run; afterwards it holds the list texts that the extracted files
    /// are compared with.
    /// </summary>
    BuildResult built = null!;
    /// <summary>
    /// The path ends with a slash, so file names are appended to it directly.
    /// </summary>
    string DataPath => Util.DataPath;

    public ContentExtractionTests()
    {
        LauncherPopups.Current = popups;
        AppConst.BundleIdSource = () => BundleId;
        // The scrambling and prefix values are all set here, but have no say in the form until
        // BuildPackage sets NeedXor and NeedFilePrefix.
        AppConst.XorKey = "k3y-of-several-bytes";
        AppConst.XorPrefix = "XORPFX-";
        AppConst.XorPrefixBundleID = BundleId;
        AppConst.FilePrefix = "DE";
        AppConst.FilePrefixBundleID = BundleId;
        // Cleared first, because a completed extraction is expected to turn it on.
        QXFilesInfo.OverlayUpgradeFlag = false;
        runner = new SceneObject("GameManager").AddComponent<TaskRunner>();
    }

    public override void Dispose()
    {
        // These statics outlive the test object, so they are put back before the base class cleans
        // up.
        LauncherPopups.Current = null!;
        QXFilesInfo.OverlayUpgradeFlag = false;
        base.Dispose();
    }

    /// <summary>
    /// Adds nothing to Component; it exists so that tasks have an owner to run on.
    /// </summary>
    sealed class TaskRunner : Component
    {
    }

    /// <summary>
    /// The form is not passed to the builder or the writer, so it reaches the package only through
    /// the two flags, which must be set before either is called. Plain leaves both off.
    /// </summary>
    void BuildPackage(PackageForm form)
    {
        AppConst.NeedXor = form == PackageForm.Xor;
        AppConst.NeedFilePrefix = form == PackageForm.Prefix;
        string content = Path.Combine(Root, "content");
        var dir = Path.Combine(content, "bundles", "ui", "one");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "bundle.json"), "{\"dependencies\":[]}");
        File.WriteAllText(Path.Combine(dir, "a.txt"), "some text");
        built = BundleBuilder.Build(content, "Android", null, "2.0.1");
        PackageLayout.WritePackage(built, Application.StreamingAssetsFolder);
    }

    /// <summary>
    /// Runs the extraction to its end and returns the answer given to its callback. The result
    /// starts as null, so a routine that ends without answering throws here instead of passing for
    /// a false.
    /// </summary>
    bool Extract()
    {
        bool? result = null;
        var task = runner.StartTask(ContentExtraction.ExtractIfNeeded(ok => result = ok, outside.Add));
        Assert.True(Host.RunUntil(() => !task.IsRunning, 600));
        return result ?? throw new InvalidOperationException("no answer");
    }

    [Theory]
    [InlineData(PackageForm.Plain)]
    [InlineData(PackageForm.Prefix)]
    [InlineData(PackageForm.Xor)]
    public void An_older_version_copies_both_lists_decoded_and_marks_the_extraction_done(PackageForm form)
    {
        BuildPackage(form);
        // The key has to exist and differ from the running version; with no key at all nothing
        // would be extracted.
        Prefs.SetString(ContentExtraction.VERSION_KEY, "0.9");

        Assert.True(Extract());

        Assert.Equal(built.ServerList, File.ReadAllText(DataPath + "files.txt", Encoding.UTF8));
        Assert.Equal(built.ResVersion, File.ReadAllText(DataPath + "Res.txt", Encoding.UTF8));
        // What the loader decodes from the same package file.
        Assert.Equal(PackageFileNames.ReadText(Util.AppContentPath(), "", "files.txt"), File.ReadAllText(DataPath + "files.txt"));
        string packageName = ContentExtraction.GetInFilePath(Util.AppContentPath(), "", "files.txt");
        // Comparing two booleans checks both directions: the raw bytes must differ from the list
        // in the Xor form and must equal it in the others.
        Assert.Equal(form == PackageForm.Xor, !File.ReadAllBytes(packageName).SequenceEqual(Encoding.UTF8.GetBytes(built.ServerList)));
        Assert.Equal(form == PackageForm.Prefix, Path.GetFileName(packageName).StartsWith("DE", StringComparison.Ordinal));

        Assert.Equal(Application.Version, Prefs.GetString(ContentExtraction.VERSION_KEY));
        // The default of 1 makes a missing key fail instead of passing for a stored 0.
        Assert.Equal(0, Prefs.GetInt(ContentExtraction.EXTRACT_RES_KEY, 1));
        Assert.True(QXFilesInfo.OverlayUpgradeFlag);
        // files.txt comes last, so once it is there Res.txt has been copied too; its absence alone
        // is enough to ask for another extraction.
        Assert.Equal(new[] { "Res.txt", "files.txt" }, outside);
        Assert.Empty(Directory.GetFiles(DataPath, "*.tmp"));
    }

    /// <summary>
    /// An extractRes of -1 leaves the flag unwritten. The first row has no version key, so nothing
    /// is copied. The second has the running version, flag 0 and a list in place, so nothing is
    /// due. Each later row changes one thing from the second: flag 1, no flag, no list, an older
    /// version.
    /// </summary>
    [Theory]
    [InlineData(false, "", -1, true, false)]
    [InlineData(true, "app", 0, true, false)]
    [InlineData(true, "app", 1, true, true)]
    [InlineData(true, "app", -1, true, true)]
    [InlineData(true, "app", 0, false, true)]
    [InlineData(true, "0.9", 0, true, true)]
    public void The_lists_are_extracted_only_when_the_version_key_exists_and_a_new_version_or_the_flag_asks(
        bool hasVersion, string stored, int extractRes, bool filesListThere, bool extracts)
    {
        BuildPackage(PackageForm.Xor);
        // Attribute arguments must be constants, so "app" stands for the running version, which is
        // only known here.
        if (hasVersion)
            Prefs.SetString(ContentExtraction.VERSION_KEY, stored == "app" ? Application.Version : stored);
        if (extractRes >= 0)
            ContentExtraction.SetExtract(extractRes);
        Directory.CreateDirectory(DataPath);
        if (filesListThere)
            File.WriteAllText(DataPath + "files.txt", "kept");

        Assert.True(Extract());

        // Res.txt is never planted, so its presence tells whether the extraction ran; files.txt
        // may have been there before.
        Assert.Equal(extracts, File.Exists(DataPath + "Res.txt"));
        // A run leaves 0. Without one the flag keeps its value, and the default of -1 matches the
        // row that never wrote it.
        Assert.Equal(extracts ? 0 : extractRes, Prefs.GetInt(ContentExtraction.EXTRACT_RES_KEY, -1));
        // An existing list is never replaced.
        if (filesListThere)
            Assert.Equal("kept", File.ReadAllText(DataPath + "files.txt"));
        else
            Assert.Equal(built.ServerList, File.ReadAllText(DataPath + "files.txt"));
    }

    [Fact]
    public void An_extraction_stopped_midway_runs_again_and_completes()
    {
        BuildPackage(PackageForm.Xor);
        Prefs.SetString(ContentExtraction.VERSION_KEY, "0.9");
        Directory.CreateDirectory(DataPath);
        // A crash during an earlier write left a half file under the temporary name.
        File.WriteAllText(DataPath + "files.txt.tmp", "half a li");

        var task = runner.StartTask(ContentExtraction.ExtractIfNeeded(null, outside.Add));
        // Res.txt is written first, so stopping as soon as it appears leaves the extraction
        // between the two files. The test relies on that order.
        Assert.True(Host.RunUntil(() => File.Exists(DataPath + "Res.txt"), 600));
        task.Stop();
        // Extra frames would let a task that ignored Stop go on and write files.txt.
        Host.RunFrames(3);

        Assert.False(File.Exists(DataPath + "files.txt"));
        // The flag is written only after both lists are in place, so a stopped run leaves no mark
        // and is seen as still needed.
        Assert.False(Prefs.HasKey(ContentExtraction.EXTRACT_RES_KEY));
        Assert.True(ContentExtraction.NeedExtracted());

        Assert.True(Extract());
        Assert.Equal(built.ServerList, File.ReadAllText(DataPath + "files.txt"));
        Assert.Equal(built.ResVersion, File.ReadAllText(DataPath + "Res.txt"));
        Assert.Equal(0, Prefs.GetInt(ContentExtraction.EXTRACT_RES_KEY, 1));
        // The planted half file must be gone as well: the second run has to replace it, not add to
        // it or stop at it.
        Assert.Empty(Directory.GetFiles(DataPath, "*.tmp"));
    }

    [Fact]
    public void A_write_failure_shows_the_quit_popup_and_the_next_start_extracts_again()
    {
        BuildPackage(PackageForm.Plain);
        Prefs.SetString(ContentExtraction.VERSION_KEY, "0.9");
        // The temporary name is taken by a folder, so the write fails.
        Directory.CreateDirectory(DataPath + "files.txt.tmp");
        using var logs = new LogCapture();

        // False is the answer given to the callback; the failed write does not escape as an
        // exception.
        Assert.False(Extract());

        var popup = Assert.Single(popups.All);
        Assert.Equal("", popup.RightText);
        Assert.NotNull(popup.Left);
        // A disk fault, not blamed on the network.
        Assert.Equal(QXTranslator.GetTranslateContent(DataFolderTexts.TITLE_ID), popup.Title);
        Assert.Equal(QXTranslator.GetTranslateContent(DataFolderTexts.CONTENT_ID), popup.Content);
        Assert.Contains(logs.Errors, e => e.StartsWith("file could not be written to the data folder: " + DataPath + "files.txt", StringComparison.Ordinal));
        Assert.False(File.Exists(DataPath + "files.txt"));
        Assert.True(ContentExtraction.NeedExtracted());

        // With the obstacle gone the same call succeeds, so the failure left nothing behind that
        // blocks a retry.
        Directory.Delete(DataPath + "files.txt.tmp");
        Assert.True(Extract());
        Assert.Equal(built.ServerList, File.ReadAllText(DataPath + "files.txt"));
    }

    /// <summary>
    /// The offset is capped by the file size: 4000 bytes dropped from a 100-byte file leave an
    /// empty target, not an error.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(16, 16)]
    [InlineData(4000, 100)]
    public void A_copy_with_offset_drops_the_first_bytes_and_calls_back_once(int offset, int dropped)
    {
        var source = Path.Combine(Root, "video.bin");
        var bytes = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(source, bytes);
        // Neither folder exists yet, so the routine has to create both.
        var target = Path.Combine(Root, "out", "deep", "video.mp4");
        int calls = 0;

        RunTask(ContentExtraction.CopyFileWithOffset(source, target, offset, () => calls++, null));

        Assert.Equal(1, calls);
        Assert.Equal(bytes.Skip(dropped).ToArray(), File.ReadAllBytes(target));
        Assert.False(File.Exists(target + ".tmp"));
    }

    [Fact]
    public void A_copy_with_offset_of_a_missing_source_writes_nothing_and_still_calls_back()
    {
        var target = Path.Combine(Root, "out", "video.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // An old target is planted to show that a missing source also removes it. The callback
        // runs either way, so only the target tells the two outcomes apart.
        File.WriteAllText(target, "old");
        int calls = 0;

        RunTask(ContentExtraction.CopyFileWithOffset(Path.Combine(Root, "none.bin"), target, 16, () => calls++, null));

        Assert.Equal(1, calls);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void A_plain_copy_creates_the_folder_and_replaces_the_target()
    {
        var source = Path.Combine(Root, "a.txt");
        File.WriteAllText(source, "new");
        var target = Path.Combine(Root, "x", "y", "a.txt");
        RunTask(ContentExtraction.CopyFile(source, target));
        Assert.Equal("new", File.ReadAllText(target));

        // The second copy meets an existing target, which must be replaced rather than refused.
        File.WriteAllText(source, "newer");
        RunTask(ContentExtraction.CopyFile(source, target));
        Assert.Equal("newer", File.ReadAllText(target));
    }

    /// <summary>
    /// Steps the host until the routine ends; the limit turns a stuck routine into a failed
    /// assertion instead of a hang.
    /// </summary>
    void RunTask(IEnumerator routine)
    {
        var task = runner.StartTask(routine);
        Assert.True(Host.RunUntil(() => !task.IsRunning, 600));
    }
}
