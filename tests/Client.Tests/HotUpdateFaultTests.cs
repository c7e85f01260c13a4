/*
 * Runs the hot update against local servers that are told to corrupt, slow down, hang or replace
 * answers, and checks what the client requests, records and leaves on disk. Most tests set a
 * fault, start the client and compare the data folder with the built content. The quit and restart
 * tests share a helper that stops with one file unanswered, while the kill test runs the client as
 * a separate process and reads its records from disk. Static settings and event handlers outlive a
 * test, so they are undone in finally blocks.
 */
using System.Diagnostics;
using ClientFramework;
using DevServer;
using Engine;
using Xunit;

namespace Client.Tests;

/// <summary>Transient faults of the servers during a first start, the quit during a download and a killed client started again.</summary>
public class HotUpdateFaultTests
{
    /// <summary>
    /// The file the tests single out. Its name must match the entry in the built content, since
    /// faults, requests and records are looked up by it.
    /// </summary>
    const string Logic = "lua/lua_logic.assetpk";

    [Fact]
    public void One_corrupted_files_list_answer_is_fetched_again_from_the_same_cdn()
    {
        using var run = new HotUpdateRun();
        // Only the first answer is spoilt, so exactly two list requests are expected: the bad one
        // and the good one.
        run.Servers.Cdns[0].Faults.Set("files.txt", FaultKind.Corrupt, times: 1);
        run.Start();

        Assert.True(run.ScriptsRan(), "the second answer is the list and the start completes");
        Assert.Equal(2, run.FilesListRequests);
        AssertContentInPlace(run);
    }

    [Fact]
    public void An_html_page_for_the_multi_centre_configuration_is_a_failed_try_and_retry_completes()
    {
        using var run = new HotUpdateRun();
        // Set without a count, the fault lasts until it is cleared, so it spoils all the tries
        // made before the popup.
        run.Servers.Cdn.Faults.Set("languages/config.txt", FaultKind.Html);
        run.Launcher.Start();

        Assert.True(run.RunUntil(() => MainUIManager.IsPopupOpen), "the retry-or-quit popup comes up");
        Assert.True(run.Launcher.Popup.mBtnLeft!.ActiveSelf, "the popup offers a retry, not only quit");
        Assert.Equal(RemoteConfig.TRY_COUNT, run.Servers.Cdn.Requests.Named("languages/config.txt").Count);
        Assert.Null(MultiCenterConfig.Instance);

        // The fault must go before the click, or the retry would get the HTML page again.
        run.Servers.Cdn.Faults.ClearAll();
        run.Launcher.Popup.mBtnLeft.GetComponent<MainButton>()!.Click();
        run.Start();
        Assert.True(run.ScriptsRan());
        AssertContentInPlace(run);
    }

    [Fact]
    public void A_files_list_sent_at_2_kb_a_second_completes()
    {
        // Each read comes well within the read time-out; the whole body does not.
        HttpTextFetcher.ReadTimeoutMs = 300;
        try
        {
            using var run = new HotUpdateRun();
            // Guards the test's own premise: rate times 3 / 10 is what arrives in the 300 ms
            // time-out. At 2000 bytes a second that is 600, so a shorter list would finish in time
            // and prove nothing.
            Assert.True(run.Built!.ServerList.Length > LoopbackHttpServer.DefaultSlowBytesPerSecond * 3 / 10, "the list takes longer than the read time-out");
            run.Servers.Cdns[0].Faults.Set("files.txt", FaultKind.Slow);
            run.Start();

            Assert.True(run.ScriptsRan());
            Assert.Equal(1, run.FilesListRequests);
            AssertContentInPlace(run);
        }
        finally
        {
            // The time-out is static, so it is set back even after a failure; otherwise later
            // tests would run with 300 ms.
            HttpTextFetcher.ReadTimeoutMs = 10000;
        }
    }

    [Fact]
    public void A_listed_length_one_byte_short_completes_and_the_files_own_length_is_recorded()
    {
        using var run = new HotUpdateRun();
        string list = Path.Combine(run.Cdn, "files.txt");
        var lines = File.ReadAllLines(list);
        // The bar after the name keeps a longer name with the same beginning from matching.
        int at = Array.FindIndex(lines, l => l.StartsWith(Logic + "|", StringComparison.Ordinal));
        var parts = lines[at].Split('|');
        long actual = long.Parse(parts[2]);
        // Only the length is changed, to one less than the real size; the name and the second
        // field stay as they were. The file must still be fetched just once, and its real length
        // recorded.
        lines[at] = parts[0] + "|" + parts[1] + "|" + (actual - 1);
        File.WriteAllText(list, string.Join("\n", lines) + "\n");
        run.Start();

        Assert.True(run.ScriptsRan());
        Assert.Single(run.ContentRequests(), n => n == Logic);
        Assert.Equal(actual, new FileInfo(Path.Combine(run.DataPath, Logic)).Length);
        Assert.Equal(actual, GameManager.FilesInfo!.GetLocalData(Logic)!.Length);
    }

    [Fact]
    public void Quit_during_a_download_tears_down_and_leaves_only_verified_files_recorded()
    {
        using var run = new HotUpdateRun();
        var logged = new List<string>();
        // The event can fire on any thread, so the list is locked both here and where it is read.
        Action<LogEntry> listen = e => { lock (logged) logged.Add(e.Text); };
        Log.AnyThreadMessage += listen;
        try
        {
            StartHoldingOneFile(run);
            var driver = run.Driver!;
            var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;

            Application.Quit();
            // The teardown is checked after a single frame following the quit request.
            run.Launcher.Host.RunFrame();

            Assert.True(Application.IsQuitting);
            Assert.Equal(DownStatus.DownloadFinished, driver.GetDownStatus());
            Assert.Null(driver.Downloads);
            Assert.Null(lua.Lua);
            lock (logged)
                Assert.Contains("调用GC", logged);
            // Waits instead of checking once, because the partial files may disappear some time
            // after the teardown.
            Assert.True(run.RunUntil(() => Leftovers(run.DataPath).Length == 0), "a staged or temporary body was left");

            // Reads the records again from the file on disk, so the checks cover what a later
            // start would find and not what the client held in memory.
            var records = new QXFilesInfo(Path.Combine(run.DataPath, "files.txt"), run.DataPath + "/");
            try
            {
                // The held file may have neither a record nor a body, while each other file must
                // have both, with the exact bytes.
                Assert.Null(records.GetLocalData(Logic));
                Assert.False(File.Exists(Path.Combine(run.DataPath, Logic)));
                foreach (var file in run.Built!.Files.Where(f => f.Name != Logic))
                {
                    Assert.NotNull(records.GetLocalData(file.Name));
                    Assert.Equal(file.Bytes, File.ReadAllBytes(Path.Combine(run.DataPath, file.Name)));
                }
            }
            finally
            {
                records.Close();
            }
        }
        finally
        {
            Log.AnyThreadMessage -= listen;
        }
    }

    [Fact]
    public void A_restart_during_a_download_checks_again_and_finishes_once_with_every_file_recorded()
    {
        using var run = new HotUpdateRun();
        int finished = 0;
        Action counted = () => finished++;
        GameManager.InitOK += counted;
        try
        {
            StartHoldingOneFile(run);
            // Keeps the old queue at hand, since after the restart the driver may hold another
            // one; the old queue must end with nothing running.
            var held = run.Driver!.Downloads!;

            run.Servers.Cdns[0].Faults.ClearAll();
            run.Driver.RestartApp();

            Assert.True(run.ScriptsRan(), "the restarted check downloads the rest and starts the scripts");
            Assert.Equal(0, held.RunningCount);
            // Gives a second, unwanted finish 30 frames to show up before the count is compared
            // with 1.
            run.Launcher.Host.RunFrames(30);
            Assert.Equal(1, finished);
            Assert.Empty(Leftovers(run.DataPath));
            // One request is the held one from before the restart and the other comes from the
            // restarted check.
            Assert.Equal(2, run.ContentRequests().Count(n => n == Logic));
            AssertContentInPlace(run);
            foreach (var file in run.Built!.Files)
                Assert.Equal(file.Bytes.Length, GameManager.FilesInfo!.GetLocalData(file.Name)!.Length);
        }
        finally
        {
            GameManager.InitOK -= counted;
        }
    }

    [Fact]
    public void A_client_killed_mid_download_fetches_exactly_what_was_not_verified_when_started_again()
    {
        using var first = new HotUpdateRun();
        // One file is held unanswered and one is sent slowly, so the kill comes mid-download with a body half-written.
        first.Servers.Cdns[0].Faults.Set(Logic, FaultKind.Hang);
        first.Servers.Cdns[0].Faults.Set("lua/lua.assetpk", FaultKind.Slow);
        // So slow that the body is still incomplete when the kill comes.
        first.Servers.Cdns[0].SlowBytesPerSecond = 20;
        string dataPath = first.DataPath;
        string filesList = Path.Combine(dataPath, "files.txt");
        // All files but the hanging one and the slow one; with 10 files, 8 records must be on disk
        // before the kill.
        int others = first.Built!.Files.Count - 2;

        using (var client = StartClientProcess(first))
        {
            try
            {
                Assert.True(SpinUntil(() => RecordedNames(filesList).Count >= others && Leftovers(dataPath).Length > 0, TimeSpan.FromSeconds(90)),
                    "the client did not reach the middle of its download");
            }
            finally
            {
                // Kills the whole process tree and waits for its end, so nothing writes to the
                // folder while it is examined. It also runs when the wait above fails, so no
                // client is left behind.
                client.Kill(true);
                client.WaitForExit();
            }
        }
        var verified = RecordedNames(filesList);
        Assert.DoesNotContain(Logic, verified);
        Assert.DoesNotContain("lua/lua.assetpk", verified);
        Assert.NotEmpty(Leftovers(dataPath));

        first.Stop();
        first.Servers.Reset();
        first.Servers.Cdns[0].Faults.ClearAll();
        // Uses the same root and servers, so the second start finds the data folder just as the
        // killed client left it.
        using var second = new HotUpdateRun(root: first.Root, servers: first.Servers);
        second.Start();

        Assert.True(second.ScriptsRan());
        // Exactly the files without a record must be requested. Both sides are sorted because the
        // download order does not matter, and a file fetched twice would still show as a
        // difference.
        var expected = first.Built.Files.Select(f => f.Name).Where(n => !verified.Contains(n)).Order(StringComparer.Ordinal);
        Assert.Equal(expected, second.ContentRequests().Order(StringComparer.Ordinal));
        Assert.Empty(Leftovers(dataPath));
        foreach (var file in first.Built.Files)
            Assert.Equal(file.Bytes, File.ReadAllBytes(Path.Combine(dataPath, file.Name)));
    }

    // Starts the run with one file held unanswered, until every other file is verified.
    static void StartHoldingOneFile(HotUpdateRun run)
    {
        run.Servers.Cdns[0].Faults.Set(Logic, FaultKind.Hang);
        run.Start();
        // One file short of the total with one still running means that the rest are done: with 10
        // files, 9 counted and 1 in flight.
        Assert.True(run.RunUntil(() => run.Driver?.Downloads is { } d && d.DownloadCount == d.MaxDownloadCount - 1 && d.RunningCount == 1),
            "every file but the held one is verified");
    }

    static void AssertContentInPlace(HotUpdateRun run)
    {
        foreach (var file in run.Built!.Files)
            Assert.Equal(file.Bytes, File.ReadAllBytes(Path.Combine(run.DataPath, file.Name)));
        Assert.Equal(run.Built.ResVersion, File.ReadAllText(Path.Combine(run.DataPath, "Res.txt")));
    }

    /// <summary>
    /// Finds staged and temporary download bodies at any depth. A data folder that does not exist
    /// yet counts as having none, so this can be polled from the start.
    /// </summary>
    static string[] Leftovers(string dataPath) => !Directory.Exists(dataPath)
        ? Array.Empty<string>()
        : Directory.GetFiles(dataPath, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(DownloadQueue.STAGING_FILE_EX, StringComparison.Ordinal) || f.EndsWith(DGWebClient.TEMP_FILE_EX, StringComparison.Ordinal))
            .ToArray();

    // The names with a record in the list on disk: fixed-size slots "name|md5|length|outside|slot&" after the header.
    static HashSet<string> RecordedNames(string filesList)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (!File.Exists(filesList))
            return names;
        string text;
        try
        {
            // The client process may have the list open for writing, so this reader allows others
            // to write, replace or delete it meanwhile.
            using var stream = new FileStream(filesList, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            text = reader.ReadToEnd();
        }
        catch (IOException)
        {
            // An unreadable list counts as having no records; the polling caller simply tries
            // again.
            return names;
        }
        foreach (string slot in text.Split(QXFilesInfo.LINE_END_CHAR))
        {
            // Cuts off the header before the first slot and trims the padding. For example,
            // "header\na.txt|h|5|0|1  " becomes "a.txt|h|5|0|1", whose five fields yield the name
            // a.txt; an empty slot has one field and is skipped.
            string record = slot[(slot.LastIndexOf('\n') + 1)..].Trim(' ', '\0', '\r');
            var fields = record.Split('|');
            if (fields.Length >= 5)
                names.Add(fields[0]);
        }
        return names;
    }

    /// <summary>
    /// Polls by the clock, because the client runs in another process and no frames are driven
    /// here. A last check after the limit catches a condition met during the final sleep.
    /// </summary>
    static bool SpinUntil(Func<bool> condition, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            if (condition())
                return true;
            Thread.Sleep(50);
        }
        return condition();
    }

    // The built client in its own process over this run's package and data folder, headless, past the language choice.
    static Process StartClientProcess(HotUpdateRun run)
    {
        string app = Path.Combine(run.Root, "app");
        string security = Path.Combine(run.Root, "security.json");
        // Hands this process's security settings to the client through a file, whose path goes
        // into an environment variable below.
        File.WriteAllText(security, EngineJson.ToJson(SecuritySettings.Current));
        string persistent = Path.Combine(app, "persistent");
        Directory.CreateDirectory(persistent);
        // Stores the language choice as already made before the client starts, since nobody can
        // answer the chooser in a headless process.
        File.WriteAllText(Path.Combine(persistent, KeyValueStore.FileName),
            "{\"entries\":{\"" + Main.HAS_CHOOSE_LANGUAGE + "\":{\"t\":\"s\",\"v\":\"true\"}}}");
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (string a in new[] { ClientProcess.ClientDll, "--headless", "--app-root", app, "--data-dir", app })
            psi.ArgumentList.Add(a);
        psi.Environment[SecuritySettings.EnvironmentVariable] = security;
        var process = Process.Start(psi)!;
        // The empty handlers and the asynchronous reads drain both redirected pipes; if nobody
        // read them, the client could block once a pipe was full.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}
