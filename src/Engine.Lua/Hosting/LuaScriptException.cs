namespace Engine.Lua;

/// <summary>A script error raised to the native caller of a Lua call; it has already been logged with its traceback.</summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string message, string luaTraceback) : base(message)
    {
        LuaTraceback = luaTraceback;
    }

    public string LuaTraceback { get; }
}
