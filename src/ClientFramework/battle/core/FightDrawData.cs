/*
 * Holds a debug line with the start time and duration deciding its expiry.
 */
using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>One timed debug circle.</summary>
[LuaExposed]
public sealed class FightDrawData
{
    public DebugLine? line;
    [LuaMember] public float startTime;
    [LuaMember] public float drawTime;
}
