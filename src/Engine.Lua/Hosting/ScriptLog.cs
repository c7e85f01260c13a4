/*
 * Forwards script messages, traces and exceptions to the engine's Log; the one-text methods fix
 * the log type and pass no trace.
 */
namespace Engine.Lua.Hosting;

/// <summary>Where script output and script errors go: the engine log.</summary>
internal static class ScriptLog
{
    public static void Info(string text) => Log.Write(LogType.Log, text, "");
    public static void Warning(string text) => Log.Write(LogType.Warning, text, "");
    public static void Error(string text) => Log.Write(LogType.Error, text, "");
    public static void Exception(string text, string trace) => Log.Write(LogType.Exception, text, trace);
    public static void Exception(Exception e, string context) => Log.Exception(e, context);

    /// <summary>
    /// The cast is not range checked, so type must already be the number of a LogType member.
    /// </summary>
    public static void Write(int type, string text, string trace) => Log.Write((LogType)type, text, trace);
}
