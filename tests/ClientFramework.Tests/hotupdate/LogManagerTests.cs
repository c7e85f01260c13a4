/*
 * Feeds LogManager by hand through HandleLog and checks what it keeps in memory, writes to the log
 * files and passes to the scripts. A record goes into LogQueue, which the WriteLogToFiles task
 * empties, and into AllLogQueue, which keeps the latest ones for the scripts. Records exist only
 * when a WriteLogData pool was created first, so most tests begin with WithPool. The lists are
 * static and are therefore cleared before and after each test.
 */
using ClientFramework;
using Engine;
using Engine.Lua.Hosting;
using Xunit;

namespace ClientFramework.Tests.hotupdate;

public sealed class LogManagerTests : FrameworkFixture
{
    readonly LogManager logs;
    readonly ObjectPoolManager pools;
    readonly List<(string name, object?[] args)> luaCalls = new();

    public LogManagerTests()
    {
        // Cleared before the managers are registered, so that records left by other tests are not
        // counted here.
        ResetLists();
        AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        AppFacade.Instance.AddManager<LogManager>(ManagerName.Log);
        pools = AppFacade.Instance.GetManager<ObjectPoolManager>(ManagerName.ObjectPool)!;
        logs = AppFacade.Instance.GetManager<LogManager>(ManagerName.Log)!;
        // Captures the calls meant for Lua functions, which lets the tests check names and
        // arguments without a script being loaded.
        Util.CallFunctionHook = (name, args) =>
        {
            luaCalls.Add((name, args));
            return null;
        };
    }

    public override void Dispose()
    {
        Util.CallFunctionHook = null;
        ResetLists();
        base.Dispose();
    }

    static void ResetLists()
    {
        LogManager.LogQueue.Clear();
        LogManager.AllLogQueue.Clear();
        LogManager.LogList.Clear();
        LogManager.HaveLog.Clear();
    }

    void WithPool() => pools.CreatePool<WriteLogData>(null, null, autoCreate: true);

    static string LogFile(string type) => Path.Combine(AppConst.logPath, type + ".txt");

    /// <summary>
    /// Records end with a blank line, so the file is split there. A file that was not written
    /// counts as no records.
    /// </summary>
    static string[] Lines(string type) =>
        File.Exists(LogFile(type)) ? File.ReadAllText(LogFile(type)).Split("\n\n", StringSplitOptions.RemoveEmptyEntries) : Array.Empty<string>();

    /// <summary>
    /// The task does its first pass inside StartTask, which is why tests can read the files
    /// straight afterwards without running a frame.
    /// </summary>
    TaskHandle StartWriter() => logs.StartTask(logs.WriteLogToFiles());

    /// <summary>
    /// Registering neither hooks the log nor starts the writer, so the other tests call HandleLog
    /// and StartWriter themselves.
    /// </summary>
    [Fact]
    public void RegisteredAsItIsTheManagerCapturesNothingOnItsOwn()
    {
        WithPool();
        Log.Error("not captured");
        Host.RunFrames(5);
        Assert.Empty(LogManager.LogList);
        Assert.Empty(LogManager.LogQueue);
        Assert.Equal(0, Host.Runtime.TaskCount);
    }

    [Fact]
    public void WithoutAPoolOnlyTheTextIsKept()
    {
        logs.HandleLog("m", "trace", LogType.Error);
        logs.InstLogText("extra");
        // Message and trace are joined without a separator.
        Assert.Equal(new[] { "mtrace", "extra" }, LogManager.LogList);
        Assert.Empty(LogManager.LogQueue);
        Assert.Empty(LogManager.AllLogQueue);
    }

    [Fact]
    public void OnlyTheFirstOfAnErrorTextReachesTheReporter()
    {
        WithPool();
        logs.HandleLog("boom", "at A", LogType.Error);
        logs.HandleLog("boom", "at B", LogType.Error);
        logs.HandleLog("careful", "at C", LogType.Warning);
        logs.HandleLog("bad", "at D", LogType.Exception);
        var records = logs.GetAllLogList();
        // A repeat is recognised by its message alone: the second boom has another trace and still
        // counts as one. Its record is kept, but with an empty trace.
        Assert.Equal(new[] { true, false, true, true }, records.Select(r => r.FirstLog));
        Assert.Equal(new[] { "at A", "", "at C", "at D" }, records.Select(r => r.StackTrace));
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d$", records[0].Time);

        StartWriter();
        // Of the four records two are passed on. The repeated boom is held back because it isn't
        // the first, and the warning because of its type. The last argument is the LogType as a
        // number, 0 for Error and 4 for Exception.
        Assert.Equal(new[] { "ErrLogPart.OnHandleLog", "ErrLogPart.OnHandleLog" }, luaCalls.Select(c => c.name));
        Assert.Equal(new object?[] { "boom", "at A", 0 }, luaCalls[0].args);
        Assert.Equal(new object?[] { "bad", "at D", 4 }, luaCalls[1].args);
        // Writing drains the queue but leaves the history, so all four records can still be read
        // by the scripts.
        Assert.Empty(LogManager.LogQueue);
        Assert.Equal(4, LogManager.AllLogQueue.Count);
    }

    [Fact]
    public void EachTypeHasItsOwnFile()
    {
        WithPool();
        foreach (var type in Enum.GetValues<LogType>())
            logs.HandleLog("msg " + type, "", type);
        StartWriter();
        foreach (var type in new[] { "Error", "Assert", "Warning", "Log", "Exception" })
        {
            var lines = Lines(type);
            Assert.Single(lines);
            // The pattern allows a byte order mark because each of these lines is also the start
            // of its file.
            Assert.Matches(@"^\uFEFF?\d{4}-\d\d-\d\d \d\d:\d\d:\d\d:msg " + type + "$", lines[0]);
        }
    }

    [Fact]
    public void ABurstIsWrittenWithinTheBudgetAndTheScriptsKeepTheLatest()
    {
        WithPool();
        for (int i = 0; i < 250; i++)
            logs.HandleLog("line " + i, "", LogType.Log);
        var writer = StartWriter();
        Assert.Equal(180, Lines("Log").Length);
        Assert.Equal(200, LogManager.AllLogQueue.Count);
        Assert.Equal("line 50", LogManager.AllLogQueue[0].Msg);
        Assert.Equal("line 249", LogManager.AllLogQueue[^1].Msg);
        Assert.Equal(50, pools.GetPool<WriteLogData>()!.CountInactive); // the trimmed records went back

        // After the burst the budget refills by 3 a second.
        for (int i = 0; i < 10; i++)
            logs.HandleLog("later " + i, "", LogType.Log);
        Host.RunFrames(70);
        Assert.True(writer.IsRunning);
        // 180 + 3 = 183. The last line being later 2 shows that the 70 lines over the budget were
        // dropped, not put off: otherwise the refill would have gone to them.
        Assert.Equal(183, Lines("Log").Length);
        // The time stamp contains colons too, so the message is what follows the last one.
        Assert.Equal("later 2", Lines("Log")[^1].Split(':')[^1]);
    }

    [Fact]
    public void ScriptsReadTheRecords()
    {
        WithPool();
        logs.HandleLog("from native", "", LogType.Warning);
        var lua = new LuaHost();
        lua.Open();
        try
        {
            var r = lua.DoString("""
                local all = LogManager.AllLogQueue
                local first = all[1]
                return #all, first.Msg, first.LogType, first.FirstLog, #LogManager.LogList
                """, "logs")!;
            // Lua counts from 1 and sees the enum as a number, 2 for Warning; integers come back
            // as long.
            Assert.Equal(new object?[] { 1L, "from native", 2L, true, 1L }, r);
        }
        finally
        {
            lua.Close();
        }
    }
}
