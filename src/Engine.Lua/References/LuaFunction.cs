using Engine.Lua.Hosting;

namespace Engine.Lua;

/// <summary>A Lua function held by native code.</summary>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaHost host, int reference) : base(host, reference)
    {
    }

    /// <summary>
    /// Calls the function; a script error is logged with its traceback and gives null, as does a
    /// call after release or after the host closed (logged as well).
    /// </summary>
    public object?[]? Call(params object?[]? args)
    {
        if (!IsAlive)
        {
            ScriptLog.Warning("a released Lua function was called; the call was skipped");
            return null;
        }
        return Host.CallReference(this, args, raise: false);
    }

    /// <summary>Like <see cref="Call"/>, but a script error raises <see cref="LuaScriptException"/> (already logged).</summary>
    public object?[]? Invoke(params object?[]? args)
    {
        if (!IsAlive)
        {
            ScriptLog.Warning("a released Lua function was called; the call was skipped");
            return null;
        }
        return Host.CallReference(this, args, raise: true);
    }
}
