/*
 * Holds one timer's state; TimerManager creates the record, updates it and compares it by
 * reference.
 */
using Engine.Lua;

namespace ClientFramework;

/// <summary>One script timer.</summary>
public class TimeInfo
{
    public float statrTime;
    public bool effectByTimeScale;
    public float callTime;
    public LuaFunction? func;
    public bool isCall;
    public LuaTable? luaParams;
    public LuaFunction? endfunc;
}
