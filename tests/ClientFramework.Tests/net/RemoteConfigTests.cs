/*
 * Tests how the client fetches and accepts its remote configuration: retry timing, the retry or
 * quit popup, the centre list, language texts and the encrypted package configuration. Each test
 * prepares files, answers or faults on the dev servers, runs a RemoteConfig routine on the engine
 * clock, and checks request counts, logs, popups and the resulting static state. Two layers of
 * retrying matter throughout: a round of several tries, and further rounds that start only when
 * the player presses the left button.
 */
using ClientFramework;
using DevServer;
using Engine;
using Xunit;

namespace ClientFramework.Tests.Net;

public sealed class RemoteConfigTests : NetTest
{
    void WriteCdn(string relative, string text) => File.WriteAllText(Path.Combine(Cdn, relative), text);

    [Fact]
    public void Failed_attempts_are_one_second_and_one_frame_apart_on_the_test_clock()
    {
        WriteCdn("languages/config.txt", "{}");
        // The first two requests fail and the third succeeds, so three of the five allowed tries
        // are used.
        Servers.Cdn.Faults.Set("languages/config.txt", FaultKind.ServerError, times: 2);
        string? text = null;

        // A frame of 1/16 s is exact in binary, so sixteen of them add up to exactly one second
        // and the gap can be checked to six decimals.
        RunTask(RemoteConfig.TryDownload(Servers.MultiCenterUrl, 5, t => text = t), dt: 0.0625f);

        Assert.Equal("{}", text);
        Assert.Equal(3, Requests.Count);
        Assert.Equal(3, Servers.Cdn.Requests.Count);
        for (int i = 0; i < 2; i++)
        {
            Assert.NotNull(Finished[i].error);
            // The wait starts when the failure is seen: 1 s, then one frame more.
            Assert.Equal(1.0625, Requests[i + 1].startedAt - Finished[i].doneAt, 6);
        }
        Assert.Null(Finished[2].error);
        Assert.Equal(2, Logs.Errors.Count(e => e.StartsWith("DownloadCoroutine Error:", StringComparison.Ordinal) && e.EndsWith(",Url:" + Servers.MultiCenterUrl, StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(FaultKind.NotFound)]
    [InlineData(FaultKind.ServerError)]
    [InlineData(FaultKind.Empty)]
    [InlineData(FaultKind.Close)]
    [InlineData(FaultKind.Truncated)]
    [InlineData(FaultKind.Hang)]
    public void Each_bad_answer_uses_every_try_then_gives_nothing(FaultKind fault)
    {
        // Makes the hanging case fail after 300 ms per try; at the usual 10 s, three tries would
        // take half a minute.
        HttpTextFetcher.AnswerTimeoutMs = 300;
        WriteCdn("languages/config.txt", "{}");
        // No count is given, so the fault holds for all three tries.
        Servers.Cdn.Faults.Set(FaultTable.AnyPath, fault);
        // Starts as a non-null text, so a null at the end proves that the callback ran and was
        // handed null.
        string? text = "unset";

        RunTask(RemoteConfig.TryDownload(Servers.MultiCenterUrl, 3, t => text = t), dt: 0.25f);

        Assert.Null(text);
        Assert.Equal(3, Requests.Count);
        Assert.Equal(3, Servers.Cdn.Requests.Count);
        // The plain download only reports failure; asking the player is left to the guarded one.
        Assert.Empty(Popups.All);
    }

    [Fact]
    public void Guarded_download_asks_between_rounds_and_retry_starts_a_new_round()
    {
        WriteCdn("languages/config.txt", """{"Languages":[]}""");
        // Five faults use up exactly one round of five tries, and the sixth request gets the file.
        Servers.Cdn.Faults.Set("languages/config.txt", FaultKind.NotFound, times: 5);
        string? text = null;
        var task = Sdk.StartTask(RemoteConfig.GuardedDownload(Servers.MultiCenterUrl, 5, t => text = t));

        Assert.True(RunUntil(() => Popups.Open != null, dt: 0.25f));
        Assert.Equal(5, Servers.Cdn.Requests.Count);
        Assert.Equal(QXTranslator.GetTranslateContent(3), Popups.Open!.Title);
        Assert.Equal(QXTranslator.GetTranslateContent(5), Popups.Open.LeftText);
        Assert.Equal(QXTranslator.GetTranslateContent(6), Popups.Open.RightText);
        // While the popup is open the routine keeps waiting and sends nothing.
        Host.RunFrames(20);
        Assert.True(task.IsRunning);
        Assert.Equal(5, Servers.Cdn.Requests.Count);

        Popups.PressLeft();
        Assert.True(RunUntil(() => !task.IsRunning));
        Assert.Equal("""{"Languages":[]}""", text);
        // Five failed requests plus the one good request of the new round.
        Assert.Equal(6, Servers.Cdn.Requests.Count);
    }

    [Fact]
    public void Guarded_download_quit_quits_without_a_callback()
    {
        Servers.Cdn.Faults.Set(FaultTable.AnyPath, FaultKind.ServerError);
        bool called = false;
        // With one try per round the popup comes after a single failure.
        var task = Sdk.StartTask(RemoteConfig.GuardedDownload(Servers.MultiCenterUrl, 1, _ => called = true));

        Assert.True(RunUntil(() => Popups.Open != null));
        Popups.PressRight();
        // A few more frames give a wrongly sent callback the chance to show up.
        Host.RunFrames(3);

        Assert.True(Application.IsQuitting);
        Assert.False(called);
    }

    [Fact]
    public void A_good_package_configuration_is_decoded_and_accepted()
    {
        var sdk = UseFakeSdk();
        SDKManager.InitSuccess = true;
        // The server replaces {{cdn}} with its own CDN address, which is known only once it has a
        // port. There is no CDNUptURL list here.
        Servers.PackageConfig.Json = """
            {"PackageNames":["com.clientcore.rpg"],"UptURL":"{{cdn}}","AlternateUptURL":"","CDNErrorCount":3,
             "Languange":2,"ShowLanguage":[1,2],"FilesMD5":"abc","ResVersion":"7"}
            """;

        var outcome = PackageConfigOutcome.None;
        RunTask(RemoteConfig.LoadConfigFileAfterLanguage(o => outcome = o));

        Assert.Equal(PackageConfigOutcome.Accepted, outcome);
        var config = AppConst.mPackageConfig!;
        Assert.Equal([Servers.CdnUrl], config.CDNUptURL!);
        Assert.Equal(3, config.CDNErrorCount);
        // Taken from the answer's "Languange" key, spelled that way; the request itself was sent
        // earlier and still carries language 1.
        Assert.Equal(2, AppConst.Language);
        Assert.Equal([1, 2], AppConst.ShowLanguage);
        Assert.True(AppConst.IsPackageConfigLoad);
        // Two slashes before the path, as the configured address ends in one; values escaped.
        Assert.Equal("//afterversion?action=getencode&package_name=com.clientcore.rpg&is_iphone=0&language=1&version=1&device_id=fake-device",
            Assert.Single(Servers.PackageConfig.Requests.Snapshot()).Target);
        // Point 1001 is also sent for answers that later fail to decode or are rejected; 1004
        // follows here because the configuration was accepted.
        Assert.Equal(["1001", "1004"], CountEvents(sdk, "5"));
    }

    [Fact]
    public void The_saved_language_choice_outranks_the_records_language()
    {
        // As on a first run right after the chooser: the choice is saved, the server answers its default.
        AppConst.SaveChooseLanguage(0);
        AppConst.SetLang(0);
        Servers.PackageConfig.Json = """{"PackageNames":["a"],"UptURL":"{{cdn}}","Languange":1}""";

        RunTask(RemoteConfig.LoadConfigFileAfterLanguage());

        Assert.NotNull(AppConst.mPackageConfig);
        // The record says 1, yet the saved 0 stays in force.
        Assert.Equal(0, AppConst.Language);
        Assert.Contains("&language=0&", Assert.Single(Servers.PackageConfig.Requests.Snapshot()).Target);
    }

    /// <summary>
    /// Row one has an empty alternate address and gives a list of one. Row two gives both, update
    /// address first. Row three brings its own CDNUptURL, which is kept while the other two
    /// addresses are left out.
    /// </summary>
    [Theory]
    [InlineData("""{"PackageNames":["a"],"UptURL":"http://u/","AlternateUptURL":""}""", new[] { "http://u/" })]
    [InlineData("""{"PackageNames":["a"],"UptURL":"http://u/","AlternateUptURL":"http://v/"}""", new[] { "http://u/", "http://v/" })]
    [InlineData("""{"PackageNames":["a"],"UptURL":"http://u/","AlternateUptURL":"http://v/","CDNUptURL":["http://w/"]}""", new[] { "http://w/" })]
    public void Missing_cdn_list_is_made_of_the_update_addresses(string json, string[] expected)
    {
        Servers.PackageConfig.Json = json;
        // No callback: the answer is handled all the same.
        RunTask(RemoteConfig.LoadConfigFileAfterLanguage());
        Assert.Equal(expected, AppConst.mPackageConfig!.CDNUptURL!);
    }

    /// <summary>
    /// Answers that fail in base64, decryption or JSON reading are Undecodable. Those that parse
    /// but hold no package names, JSON null included, are Rejected.
    /// </summary>
    public static TheoryData<string, string?, PackageConfigOutcome> BadConfigurations => new()
    {
        { "not base64", "%%% not base64 %%%", PackageConfigOutcome.Undecodable },
        { "html page", "<html><body>502</body></html>", PackageConfigOutcome.Undecodable },
        { "wrong key", PackageConfigCipher.Encrypt("""{"PackageNames":["a"]}""", "ZZZZZZZZZZZZZZZZ"), PackageConfigOutcome.Undecodable },
        { "not json", PackageConfigCipher.Encrypt("hello", TestSecurity.RijndaelKey), PackageConfigOutcome.Undecodable },
        { "wrong type", PackageConfigCipher.Encrypt("""{"PackageNames":5}""", TestSecurity.RijndaelKey), PackageConfigOutcome.Undecodable },
        { "no package names", PackageConfigCipher.Encrypt("""{"ID":3}""", TestSecurity.RijndaelKey), PackageConfigOutcome.Rejected },
        { "json null", PackageConfigCipher.Encrypt("null", TestSecurity.RijndaelKey), PackageConfigOutcome.Rejected },
    };

    [Theory]
    [MemberData(nameof(BadConfigurations))]
    public void Bad_package_configurations_take_their_failure_path(string why, string? answer, PackageConfigOutcome expected)
    {
        var sdk = UseFakeSdk();
        SDKManager.InitSuccess = true;
        // Sent to the client exactly as written, so the rows encrypt their own text where they
        // need to.
        Servers.PackageConfig.RawAnswer = answer;

        var outcome = PackageConfigOutcome.None;
        RunTask(RemoteConfig.LoadConfigFileAfterLanguage(o => outcome = o));

        // Passing the row's description as the message tells which case failed.
        Assert.True(expected == outcome, why);
        Assert.Null(AppConst.mPackageConfig);
        // The flag is set although nothing was accepted: it says that an answer was handled, not
        // that a configuration exists.
        Assert.True(AppConst.IsPackageConfigLoad);
        var points = CountEvents(sdk, "5");
        // An undecodable answer sends a second point and logs the exception with the answer; a
        // rejected one sends only the first point and logs the answer alone.
        if (expected == PackageConfigOutcome.Undecodable)
        {
            Assert.Equal(["1001", "1003"], points);
            Assert.Contains(Logs.Errors, e => e.StartsWith("解析包配置异常 ex:", StringComparison.Ordinal) && e.EndsWith("|text:" + answer, StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal(["1001"], points);
            Assert.Contains("text:" + answer, Logs.Errors);
        }
    }

    [Fact]
    public void The_empty_answer_is_reported_and_not_accepted()
    {
        var sdk = UseFakeSdk();
        SDKManager.InitSuccess = true;
        // Called directly because the download already counts an empty body as a failed try and
        // would not pass it on.
        Assert.Equal(PackageConfigOutcome.Empty, RemoteConfig.HandlePackageConfig(""));
        Assert.Contains("包配置获取失败", Logs.Errors);
        // Point 1001 does not appear, unlike for answers that hold some text.
        Assert.Equal(["1002"], CountEvents(sdk, "5"));
    }

    [Fact]
    public void Five_bad_configurations_in_a_row_ask_to_retry_and_retry_starts_counting_again()
    {
        // Arrives as a successful download but cannot be decoded, so it is the count of bad
        // configurations that grows, not that of failed downloads.
        Servers.PackageConfig.RawAnswer = "garbage";
        var task = Sdk.StartTask(RemoteConfig.LoadPackageConfigUntilLoaded());

        Assert.True(RunUntil(() => Popups.Open != null, dt: 0.25f));
        Assert.Equal(5, Servers.PackageConfig.Requests.Count);
        // One request per answer, 1 s apart: no request hammering while bad answers come back.
        for (int i = 1; i < Requests.Count; i++)
            Assert.True(Requests[i].startedAt - Finished[i - 1].doneAt >= 1.0 - 1e-6);
        // Twenty frames of 0.25 s are five seconds, well past the one-second gap, so an unchanged
        // count shows that the loop waits for the button.
        Host.RunFrames(20, 0.25f);
        Assert.Equal(5, Servers.PackageConfig.Requests.Count);

        Popups.PressLeft();
        // Two more bad answers pass without a popup. Had the count gone on from five, the sixth
        // answer would already have raised one.
        Assert.True(RunUntil(() => Servers.PackageConfig.Requests.Count == 7, dt: 0.25f));
        Assert.Null(Popups.Open);
        // Changed while the loop is still running; a following request gets this answer and ends
        // it.
        Servers.PackageConfig.Json = """{"PackageNames":["x"],"UptURL":"http://u/"}""";
        Assert.True(RunUntil(() => !task.IsRunning, dt: 0.25f));

        Assert.NotNull(AppConst.mPackageConfig);
        // Only the popup after the first five bad answers was raised.
        Assert.Single(Popups.All);
    }

    [Fact]
    public void Multi_centre_configuration_is_read_and_bad_ones_leave_the_old_one()
    {
        WriteCdn("languages/config.txt", """{"Centers":[{"Key":2,"IP":"{{host}}","Port":"{{packageConfigPort}}","Show":["a","b","c"]}],"Languages":[{"Key":1,"Language":"zh","DownloadUrl":"{{cdn}}languages/1.txt"}]}""");
        // Files listed here have their {{...}} marks filled in as they are served, which is needed
        // because the ports differ from run to run.
        Servers.Cdn.TemplateFiles.Add("languages/config.txt");
        RunTask(RemoteConfig.LoadMultiCenterConfig());
        var config = MultiCenterConfig.Instance!;
        Assert.Equal(Servers.PackageConfig.Port.ToString(), config.GetCenter(2)!.Port);
        // Index 5 lies past the three texts and gives an empty string rather than an exception.
        Assert.Equal("", config.GetCenter(2)!.GetShowText(5));

        // A region choice then moves the package-config address to the centre.
        AppConst.SaveChooseRegion(2);
        Assert.Equal($"http://127.0.0.1:{Servers.PackageConfig.Port}/", AppConst.PackgerConfigURL);

        // An answer that is not the configuration is a failed try: after the round, the retry popup.
        WriteCdn("languages/config.txt", """{"Centers":"not a list"}""");
        int before = Servers.Cdn.Requests.Count;
        var task = Sdk.StartTask(RemoteConfig.LoadMultiCenterConfig());
        Assert.True(RunUntil(() => Popups.Open != null, dt: 0.25f));
        Assert.Equal(before + RemoteConfig.TRY_COUNT, Servers.Cdn.Requests.Count);
        // The same object is still in place, so a failed read does not half-overwrite the
        // configuration in use.
        Assert.Same(config, MultiCenterConfig.Instance);
        Assert.Contains(Logs.Errors, e => e.StartsWith("DownloadCoroutine Error:Read config fail ! p:" + Servers.MultiCenterUrl + ", e:", StringComparison.Ordinal));

        // The second round fails in another way: a web page arrives where JSON is expected.
        Servers.Cdn.Faults.Set("languages/config.txt", FaultKind.Html);
        Popups.PressLeft();
        // Pressing the button cleared Open, so a non-null value here is a new popup, raised after
        // the second full round.
        Assert.True(RunUntil(() => Servers.Cdn.Requests.Count == before + 2 * RemoteConfig.TRY_COUNT && Popups.Open != null, dt: 0.25f));
        Assert.Same(config, MultiCenterConfig.Instance);

        Servers.Cdn.Faults.ClearAll();
        // An empty object is a valid configuration. It replaces the old one entirely, so the
        // centre and language lookups below give null.
        WriteCdn("languages/config.txt", "{}");
        Popups.PressLeft();
        Assert.True(RunUntil(() => !task.IsRunning, dt: 0.25f));
        Assert.NotSame(config, MultiCenterConfig.Instance);
        Assert.Null(MultiCenterConfig.Instance!.GetCenter(2));
        Assert.Null(MultiCenterConfig.Instance.GetLanguage(1));
    }

    [Fact]
    public void A_language_file_answer_that_holds_no_text_line_is_a_failed_try()
    {
        WriteCdn("languages/config.txt", """{"Languages":[{"Key":1,"DownloadUrl":"{{cdn}}languages/1.txt"}]}""");
        WriteCdn("languages/1.txt", "3|网络错误|0\n");
        Servers.Cdn.TemplateFiles.Add("languages/config.txt");
        // Two web pages and then the real file make the three requests counted below.
        Servers.Cdn.Faults.Set("languages/1.txt", FaultKind.Html, times: 2);
        RunTask(RemoteConfig.LoadMultiCenterConfig());

        RunTask(RemoteConfig.LoadLanguageFiles(), dt: 0.25f);

        Assert.Equal("网络错误", QXTranslator.GetTranslateContent(3));
        Assert.Equal(3, Servers.Cdn.Requests.Named("languages/1.txt").Count);
        // The third try falls within the first round, so the player is not asked.
        Assert.Empty(Popups.All);
    }

    [Fact]
    public void The_current_languages_file_is_loaded_into_the_text_tables()
    {
        // Both languages are listed but only file 1 is written, as language 1 is the current one.
        WriteCdn("languages/config.txt", """{"Languages":[{"Key":0,"DownloadUrl":"{{cdn}}languages/0.txt"},{"Key":1,"DownloadUrl":"{{cdn}}languages/1.txt"}]}""");
        // One text per line: number, text and a last field, separated by bars. GetTranslateContent
        // looks up by the first.
        WriteCdn("languages/1.txt", "3|网络错误|0\n4|请重试|0\n");
        Servers.Cdn.TemplateFiles.Add("languages/config.txt");
        RunTask(RemoteConfig.LoadMultiCenterConfig());

        RunTask(RemoteConfig.LoadLanguageFiles());

        Assert.Equal("网络错误", QXTranslator.GetTranslateContent(3));
        // Only the current language may be fetched, not the whole list.
        Assert.DoesNotContain(Servers.Cdn.Requests.Snapshot(), r => r.Name == "languages/0.txt");
    }

    [Fact]
    public void A_languages_file_that_does_not_parse_keeps_the_current_texts()
    {
        // Puts known texts in the tables first, so the checks below can tell "kept" from "never
        // loaded".
        QXTranslator.LoadTranslates(1, "3|Network error|0\n6|Quit|0\n");
        WriteCdn("languages/config.txt", """{"Languages":[{"Key":1,"DownloadUrl":"{{cdn}}languages/1.txt"}]}""");
        WriteCdn("languages/1.txt", "<html>\n<body>502 Bad Gateway</body>\n</html>\n");
        Servers.Cdn.TemplateFiles.Add("languages/config.txt");
        RunTask(RemoteConfig.LoadMultiCenterConfig());

        // Ends by itself although the file never becomes readable; had it waited for a button,
        // RunTask would have thrown a timeout.
        RunTask(RemoteConfig.LoadLanguageFiles());

        Assert.Equal("Network error", QXTranslator.GetTranslateContent(3));
        Assert.Equal("Quit", QXTranslator.GetTranslateContent(6));
        // The error page is refused as a download before it reaches the text tables.
        Assert.Contains(Logs.Errors, e => e.Contains("the answer holds no language text line", StringComparison.Ordinal));
    }

    [Fact]
    public void Clear_files_empties_the_list_once_for_a_listed_package()
    {
        string files = Util.DataPath + "files.txt";
        Directory.CreateDirectory(Path.GetDirectoryName(files)!);
        File.WriteAllText(files, "old list");
        // The application's own identifier stands second in the force list, so the whole list has
        // to be searched.
        AppConst.mPackageConfig = new PackageConfig { PackageNames = ["x"], ForceDownloadPNames = ["com.other", Application.Identifier] };

        RemoteConfig.ClearFiles();
        // The file is emptied, not deleted: it still exists with length 0.
        Assert.Equal(0, new FileInfo(files).Length);
        Assert.Equal("true", Util.LoadStrInLocal("ClearFiles", ""));
        Assert.Contains("强制清理files.txt", Logs.Errors);

        File.WriteAllText(files, "new list");
        // The "true" saved by the first call stops a second clearing; otherwise the freshly
        // downloaded list would be lost at each start.
        RemoteConfig.ClearFiles();
        Assert.Equal("new list", File.ReadAllText(files));

        // Takes the saved mark away, so that only the package name can prevent the clearing in the
        // next call.
        Util.SaveStrInLocal("ClearFiles", "false");
        // The listed name merely begins with the application's identifier; names have to match in
        // full, so the file stays.
        AppConst.mPackageConfig.ForceDownloadPNames = [Application.Identifier + ".x"];
        RemoteConfig.ClearFiles();
        Assert.Equal("new list", File.ReadAllText(files));
    }

    /// <summary>
    /// Picks the count events of one type out of the messages the fake SDK received, in sending
    /// order, and gives their contents. Messages that parse to null or carry another operation are
    /// skipped.
    /// </summary>
    static string[] CountEvents(FakeSdkActivity sdk, string type) =>
        sdk.Messages
            .Select(m => EngineJson.FromJson<MSGCountEvent2SDK>(m))
            .Where(m => m != null && m.enSDKOperateType == nameof(OperateType.enOperateType_AG_CountEvent) && m.eventType == type)
            .Select(m => m!.eventContent)
            .ToArray();
}
