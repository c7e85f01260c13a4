namespace Engine.Lua.Hosting;

/// <summary>Where script output and script errors go.</summary>
internal static class ScriptLog
{
    public static Action<int, string, string>? Sink;

    public static void Info(string text) => Write(3, text, "");
    public static void Warning(string text) => Write(2, text, "");
    public static void Error(string text) => Write(0, text, "");
    public static void Exception(string text, string trace) => Write(4, text, trace);
    public static void Exception(Exception e, string context) => Write(4, context + ": " + e.GetType().Name + ": " + e.Message, e.StackTrace ?? "");

    public static void Write(int type, string text, string trace) => Sink?.Invoke(type, text, trace);
}
