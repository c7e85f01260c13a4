/*
 * Plain state that PauseTimerManager fills, counts down and fires.
 */
using Engine.Lua;

namespace ClientFramework;

/// <summary>One named fight-time timer.</summary>
[LuaExposed]
public sealed class PauseTimerData
{
    /// <summary>
    /// Time left, not a clock moment: the manager subtracts frame deltas until it reaches 0 or
    /// less.
    /// </summary>
    [LuaMember] public float endTime;
    [LuaMember] public bool isCall;
    [LuaMember] public LuaFunction? func;
    [LuaMember] public LuaTable? param;
    [LuaMember] public Action? action;
    [LuaMember] public bool isIgnoreFightPause;

    [LuaMember]
    public PauseTimerData()
    {
    }
}
