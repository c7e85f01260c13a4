using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>One captured log message; the stack trace is kept only for the first message of its text.</summary>
[LuaExposed]
public class WriteLogData
{
    [LuaMember("LogType")]
    public LogType LogType;

    [LuaMember("Msg")]
    public string Msg = "";

    [LuaMember("StackTrace")]
    public string StackTrace = "";

    /// <summary>Local time as "yyyy-MM-dd HH:mm:ss".</summary>
    [LuaMember("Time")]
    public string Time = "";

    [LuaMember("FirstLog")]
    public bool FirstLog;

    [LuaMember]
    public void Clear()
    {
        Msg = "";
        StackTrace = "";
        Time = "";
        FirstLog = false;
    }
}
