/*
 * Runs the real content builder into a temporary folder and then starts the client side on its
 * output. The builder works in the same process, so the tests reset the static AppConst,
 * QXTranslator and SecuritySettings state where the client must rely on what is on disk. One build
 * per package form covers the configuration record, the text tables and the file names. Other
 * tests cover refused options, chosen ports, damaged sources and records that cannot be read.
 */
using System.Text;
using ClientFramework;
using ContentBuilder;
using Engine;
using Xunit;

namespace ClientFramework.Tests.Launcher;

/// <summary>The content builder writes the package; the client reads back exactly that.</summary>
public sealed class PackageRoundTripTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case builds into a folder of its own.
    /// </summary>
    readonly string root = Directory.CreateTempSubdirectory("cf-package").FullName;
    /// <summary>
    /// The identifier is process-wide; it is remembered here before a test changes it and put back
    /// in Dispose.
    /// </summary>
    readonly string identifier = Application.Identifier;

    public void Dispose()
    {
        Application.Identifier = identifier;
        AppConst.ResetToDefaults();
        QXTranslator.Clear();
        SecuritySettings.Reset();
        Directory.Delete(root, true);
    }

    /// <summary>
    /// Finds the content folder by climbing from the test binaries to the folder that holds
    /// ClientCore.slnx.
    /// </summary>
    static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ClientCore.slnx")))
                return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("repository root not found");
    }

    /// <summary>
    /// The source and output folders come first and the options follow. The result is the exit
    /// code, with 0 for success.
    /// </summary>
    int Build(string content, string data, params string[] options) =>
        new BuildCommand().Run(new[] { content, data }.Concat(options).ToArray());

    /// <summary>
    /// The three forms differ in how files are named and stored, but the client has to end up with
    /// the same values and texts.
    /// </summary>
    [Theory]
    [InlineData("plain")]
    [InlineData("prefix")]
    [InlineData("xor")]
    public void Client_loads_what_the_builder_wrote(string form)
    {
        string app = Path.Combine(root, "app"), data = Path.Combine(app, "Data");
        Assert.Equal(0, Build(RepositoryContent(), app, "--form", form, "--bundle-id", "com.test.game"));
        Assert.True(File.Exists(Path.Combine(app, SecuritySettings.FileName)));
        // Clears what the builder may have left in static state, so a value found later must have
        // come from the written package.
        AppConst.ResetToDefaults();
        QXTranslator.Clear();
        SecuritySettings.Reset();

        using var host = EngineHost.CreateHeadless(new HeadlessOptions { DataFolder = data, PersistentDataFolder = Path.Combine(root, "persistent") });
        var source = EngineJson.FromJson<AppConstAsset>(File.ReadAllText(Path.Combine(RepositoryContent(), "package", "appconst.json")))!;
        string stored = File.ReadAllText(Path.Combine(data, "Resources", "AppConst.json"));
        Assert.DoesNotContain(source.CenterServerIP, stored); // the address fields are sealed

        // This must equal the --bundle-id given to the builder, since the xor and prefix gates
        // open for a matching id and the packed files could not be read otherwise.
        Application.Identifier = "com.test.game";
        using var log = new LogCapture();

        // Start-up: the record from the built-in resources, under the shipped security settings.
        var record = AppConstAsset.Load();
        Assert.NotNull(record);
        AppConst.ApplyRecord(record);
        Assert.Equal(source.CenterServerIP, AppConst.CenterServerIP);
        Assert.Equal(source.MultiCenterUrl, AppConst.MultiCenterUrl);
        Assert.Equal(source.AuditPointServerIP, AppConst.AuditPointServerIP);
        // The record itself switches the reading mode on, so the xor build must open the xor gate
        // and no other form may; the next line asks the same of the prefix.
        Assert.Equal(form == "xor", AppConst.IsNeedXor());
        Assert.Equal(form == "prefix", AppConst.IsNeedEncode());
        // Holds for an offset of 0 as well as for 128, so one assert serves the forms with and
        // without a prefix.
        Assert.Equal(0, AppConst.GetEncodeOffset() % 128);

        // The text tables, found under the form's names and decoded.
        string contentRoot = Util.AppContentPath();
        // The caller passes the plain folder and file name; ReadText works out the stored name and
        // decodes the content for the form in use.
        string languages = PackageFileNames.ReadText(contentRoot, "language/", "langcount.txt")!;
        var table = QXTranslator.LoadLanguageAddre(languages);
        Assert.Equal(new[] { "zh-Hans", "en" }, QXTranslator.GetAllLanguageAbbr());
        foreach (var language in table.Values)
            QXTranslator.LoadTranslates(language.ID, PackageFileNames.ReadText(contentRoot, "language/", $"lang_{language.ID}.txt")!);
        // Checked after the loading and before the lookups, so a bad table row is reported here
        // rather than as a wrong text.
        Assert.Empty(log.Errors);

        Assert.Equal("Retry", QXTranslator.GetLanguageContent(1, 5));
        Assert.Equal("重试", QXTranslator.GetLanguageContent(0, 5));
        // Text 2 has a placeholder, and the extra argument "12MB" is put in its place.
        Assert.Equal("Downloading: 12MB", QXTranslator.GetLanguageContent(1, 2, "12MB"));
        // The loaded text must hold a real line feed, although table rows are themselves separated
        // by line feeds.
        Assert.Contains("\n", QXTranslator.GetLanguageContent(0, 4));
        Assert.Equal(HashHelper.Hash_MD5_16(AppConst.Stat, true), AppConst.Hash); // shipped mode word and digest agree

        if (form == "xor")
        {
            // In the xor form the file name is a digest made from the prefixed path and the bundle
            // id. The raw bytes must differ from the source, which shows that the content was
            // encoded and not merely renamed.
            string name = Util.GetBundleNameMD5("language/" + AppConst.XorPrefix + "lang_1.txt", "com.test.game", false);
            byte[] raw = File.ReadAllBytes(Path.Combine(contentRoot, name));
            Assert.NotEqual(File.ReadAllBytes(Path.Combine(RepositoryContent(), "package", "language", "lang_1.txt")), raw);
        }
    }

    [Fact]
    public void Launcher_tables_hold_every_text_id_the_launcher_uses()
    {
        // Add an id here when the launcher starts to use a new text, so that both language tables
        // are checked for it.
        int[] ids = { 0, 1, 2, 3, 4, 5, 6, 9, 11, 12, 13, 16, 17, 18, 19, 20, 21, 22, 23, 25, 26, 27, 28, DataFolderTexts.TITLE_ID, DataFolderTexts.CONTENT_ID };
        using var log = new LogCapture();
        foreach (int language in new[] { 0, 1 })
        {
            string text = File.ReadAllText(Path.Combine(RepositoryContent(), "package", "language", $"lang_{language}.txt"));
            QXTranslator.LoadTranslates(language, text);
            foreach (int id in ids)
                Assert.DoesNotContain("无此ID", QXTranslator.GetLanguageContent(language, id, "x"));
        }
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The rows mix unaccepted option names with bad values: port 0, a word as a port, and "yes"
    /// for a switch that takes "true".
    /// </summary>
    [Theory]
    [InlineData("--cdn-onyl", "lua/")]
    [InlineData("--form=plain", "--lang", "en")]
    [InlineData("--cdn-port", "0")]
    [InlineData("--point-port", "http")]
    [InlineData("--use-sdk", "yes")]
    public void Misspelt_options_and_bad_ports_are_refused_before_anything_is_built(params string[] options)
    {
        string app = Path.Combine(root, "app");
        Assert.NotEqual(0, Build(RepositoryContent(), app, options));
        // The record's absence shows that the options were checked before anything was written, so
        // a typing slip leaves no half-built package.
        Assert.False(File.Exists(Path.Combine(app, "Data", "Resources", "AppConst.json")));
    }

    [Fact]
    public void Other_ports_and_the_sdk_switch_go_into_the_configuration_record()
    {
        string app = Path.Combine(root, "app");
        // Some options feed two fields: --center-port sets the normal and the audit centre port
        // (9155), and --audit-port sets the audit package and point ports (9167). The CDN port
        // ends up inside MultiCenterUrl.
        Assert.Equal(0, Build(RepositoryContent(), app, "--cdn-port", "9190", "--package-config-port", "9166", "--audit-port", "9167",
            "--center-port", "9155", "--point-port", "9165", "--use-sdk", "true"));
        AppConst.ResetToDefaults();
        SecuritySettings.Reset();
        // No engine host is started here, so the settings written by this build are loaded by
        // hand; the sealed fields of the record need them before Load.
        SecuritySettings.Current = SecuritySettings.Load(Path.Combine(app, SecuritySettings.FileName));

        var record = AppConstAsset.Load(Path.Combine(app, "Data", "Resources", "AppConst.json"))!;
        Assert.Equal(("9155", "9166", "9165"), (record.CenterServerPort, record.PackageConfigPort, record.PointServerPort));
        Assert.Equal(("9155", "9167", "9167"), (record.AuditCenterServerPort, record.AuditPackageConfigPort, record.AuditPointServerPort));
        Assert.Equal("http://127.0.0.1:9190/languages/config.txt", record.MultiCenterUrl);
        Assert.True(record.UseSDK);
    }

    [Fact]
    public void Bad_sources_fail_the_build()
    {
        string content = Path.Combine(root, "content");
        // The test damages its sources, so it works on a copy and leaves the repository's content
        // untouched.
        CopyFolder(RepositoryContent(), content);
        string data = Path.Combine(root, "out");

        // The xor form ties the file names to a bundle id, so building it without one must end
        // with exit code 1.
        Assert.Equal(1, Build(content, data, "--form", "xor")); // no bundle id
        Assert.Equal(1, Build(content, data, "--form", "zip"));

        // One row without separators is enough to fail the build, which keeps a table the client
        // could not parse out of a package.
        File.AppendAllText(Path.Combine(content, "package", "language", "lang_1.txt"), "oops no separators\n");
        Assert.Equal(1, Build(content, data));

        File.Delete(Path.Combine(content, "package", "language", "lang_1.txt"));
        Assert.Equal(1, Build(content, data));

        File.WriteAllText(Path.Combine(content, "package", "appconst.json"), "{\"IsPassword\":tru");
        Assert.Equal(1, Build(content, data));
    }

    [Fact]
    public void A_record_that_does_not_decrypt_is_refused_with_a_log_line()
    {
        string app = Path.Combine(root, "app"), data = Path.Combine(app, "Data");
        Assert.Equal(0, Build(RepositoryContent(), app));
        // Drops the settings left over from the build before the host starts on the written
        // package.
        SecuritySettings.Reset();
        using var host = EngineHost.CreateHeadless(new HeadlessOptions { DataFolder = data, PersistentDataFolder = Path.Combine(root, "persistent") });
        using var log = new LogCapture();
        string path = Path.Combine(data, "Resources", "AppConst.json");
        var record = EngineJson.FromJson<AppConstAsset>(File.ReadAllText(path))!;
        record.PointServerIP = "bm90IGEgY2lwaGVy"; // Base64, but not a cipher text
        File.WriteAllText(path, EngineJson.ToJson(record), Encoding.UTF8);
        // A single field that cannot be decrypted rejects the whole record: the result is null,
        // not a record with one value missing.
        Assert.Null(AppConstAsset.Load());
        Assert.Contains(log.Errors, e => e.Contains("PointServerIP"));

        File.Delete(path);
        Assert.Null(AppConstAsset.Load());
        // Cut-off JSON ends like a missing file: null and a log line, with no exception reaching
        // the caller.
        File.WriteAllText(path, "{\"IsPassword\":");
        Assert.Null(AppConstAsset.Load());
        // Three refusals give three entries, one each for the bad cipher text, the missing file
        // and the cut-off JSON, so a failed load is reported once.
        Assert.Equal(3, log.Errors.Count());
    }

    static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // The path relative to the source keeps the folder structure; the parent folder is
            // created first because File.Copy does not create folders.
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
