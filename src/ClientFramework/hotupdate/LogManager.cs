using System.Collections;
using System.Globalization;
using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// Log capture for the scripts. <see cref="HandleLog"/> has the shape of an engine log callback: it
/// keeps every text, and records of the enabled types (taken from the typed pool of
/// <see cref="WriteLogData"/>) for the writer and for the scripts. <see cref="WriteLogToFiles"/>, a
/// task resuming every second, hands the first occurrence of each error to the Lua error reporter and
/// appends records to one file per log type, within a budget of 180 lines refilled by 3 a second.
/// Registered as it is, the manager connects neither: only the lists and their script interface are live.
/// </summary>
[LuaExposed]
public class LogManager : Manager
{
    /// <summary>Records kept for the scripts after each writer pass.</summary>
    public const int KeptRecords = 200;

    /// <summary>Lines the writer may write in a burst, and the refill per pass.</summary>
    public const int WriteBudget = 180;
    public const int WriteRefill = 3;

    /// <summary>Messages waiting for the writer, oldest first.</summary>
    [LuaMember("LogQueue")]
    public static List<WriteLogData> LogQueue = new();

    /// <summary>The latest messages for the scripts, oldest first.</summary>
    [LuaMember("AllLogQueue")]
    public static List<WriteLogData> AllLogQueue = new();

    /// <summary>Message texts already seen.</summary>
    public static readonly HashSet<string> HaveLog = new(StringComparer.Ordinal);

    public static readonly HashSet<LogType> EnableLogs = new() { LogType.Warning, LogType.Error, LogType.Exception, LogType.Assert, LogType.Log };

    /// <summary>Every captured text, message and stack trace together.</summary>
    [LuaMember("LogList")]
    public static List<string> LogList = new();

    [LuaMember]
    public WriteLogData[] GetAllLogList() => AllLogQueue.ToArray();

    [LuaMember]
    public void InstLogText(string str) => LogList.Add(str);

    public void HandleLog(string logString, string stackTrace, LogType logType)
    {
        LogList.Add(logString + stackTrace);
        if (!EnableLogs.Contains(logType))
            return;
        var data = ObjPoolManager?.Get<WriteLogData>();
        if (data == null)
            return;
        data.LogType = logType;
        data.Time = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        data.Msg = logString;
        data.StackTrace = "";
        data.FirstLog = false;
        if (HaveLog.Add(logString))
        {
            data.StackTrace = stackTrace;
            data.FirstLog = true;
        }
        LogQueue.Add(data);
        AllLogQueue.Add(data);
    }

    /// <summary>The writer task; runs until the manager is destroyed.</summary>
    public IEnumerator WriteLogToFiles()
    {
        int writeNumMin = 0;
        while (true)
        {
            var pool = ObjPoolManager?.GetPool<WriteLogData>();
            while (LogQueue.Count > 0)
            {
                var data = LogQueue[0];
                LogQueue.RemoveAt(0);
                if (data.FirstLog && data.LogType is LogType.Error or LogType.Exception)
                    Util.CallMethod("ErrLogPart", "OnHandleLog", data.Msg, data.StackTrace, (int)data.LogType);
                if (writeNumMin < WriteBudget)
                {
                    writeNumMin++;
                    Write(data);
                }
            }
            while (AllLogQueue.Count > KeptRecords)
            {
                var old = AllLogQueue[0];
                AllLogQueue.RemoveAt(0);
                old.Clear();
                pool?.Release(old);
            }
            if (writeNumMin > 0)
                writeNumMin -= WriteRefill;
            // Real seconds: the log keeps being written while the game stands still.
            yield return Wait.RealSeconds(1f);
        }
    }

    static void Write(WriteLogData data)
    {
        string folder = AppConst.logPath;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("LogManager: cannot create the log folder: " + e.Message);
            return;
        }
        FileTool.WriteAllText(folder + "/" + data.LogType + ".txt", data.Time + ":" + data.Msg + "\n\n", true);
    }
}
