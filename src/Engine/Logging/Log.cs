using System.Diagnostics;

namespace Engine;

/// <summary>
/// The process-wide log hub. Sinks subscribe to <see cref="AnyThreadMessage"/> (every message) or
/// <see cref="MainThreadMessage"/> (only what the main thread logged, which the error-log file expects).
/// </summary>
public static class Log
{
    [ThreadStatic] private static bool t_inSink;
    private static int s_mainThreadId = Environment.CurrentManagedThreadId;

    public static event Action<LogEntry>? MainThreadMessage;
    public static event Action<LogEntry>? AnyThreadMessage;

    /// <summary>Also write every message to standard error (the client turns it on).</summary>
    public static bool EchoToConsole { get; set; }

    /// <summary>Lowest type echoed to the console; Log is the most verbose.</summary>
    public static LogType ConsoleLevel { get; set; } = LogType.Log;

    internal static int MainThreadId
    {
        get => s_mainThreadId;
        set => s_mainThreadId = value;
    }

    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_mainThreadId;

    public static void Info(string text) => Write(LogType.Log, text, "");
    public static void Warning(string text) => Write(LogType.Warning, text, "");
    public static void Error(string text) => Write(LogType.Error, text, Trace());
    public static void Assert(string text) => Write(LogType.Assert, text, Trace());

    public static void Exception(Exception e) =>
        Write(LogType.Exception, e.GetType().Name + ": " + e.Message, e.StackTrace ?? Trace());

    public static void Exception(Exception e, string context) =>
        Write(LogType.Exception, context + ": " + e.GetType().Name + ": " + e.Message, e.StackTrace ?? Trace());

    /// <summary>Logs a message whose stack trace comes from elsewhere (a script traceback).</summary>
    public static void Write(LogType type, string text, string stackTrace)
    {
        var entry = new LogEntry(type, text ?? "", stackTrace ?? "", Environment.CurrentManagedThreadId, DateTime.Now);
        if (EchoToConsole && Severity(type) <= Severity(ConsoleLevel))
        {
            Console.Error.WriteLine($"[{type}] {entry.Text}");
        }
        // A sink that logs from inside its own handler must not recurse forever.
        if (t_inSink)
        {
            return;
        }
        t_inSink = true;
        try
        {
            Dispatch(AnyThreadMessage, entry);
            if (entry.ThreadId == s_mainThreadId)
            {
                Dispatch(MainThreadMessage, entry);
            }
        }
        finally
        {
            t_inSink = false;
        }
    }

    private static void Dispatch(Action<LogEntry>? handlers, LogEntry entry)
    {
        if (handlers == null)
        {
            return;
        }
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<LogEntry>)d)(entry);
            }
            catch (Exception e)
            {
                // A throwing sink is skipped; it must not stop the others.
                Console.Error.WriteLine("log sink failed: " + e.Message);
            }
        }
    }

    private static int Severity(LogType t) => t switch
    {
        LogType.Exception => 0,
        LogType.Error => 0,
        LogType.Assert => 0,
        LogType.Warning => 1,
        _ => 2,
    };

    private static string Trace() => new StackTrace(2, false).ToString();
}
