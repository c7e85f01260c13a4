using Engine.Lua;

namespace ClientFramework;

/// <summary>A homing chain: the line's motion under its own name, so a pooled effect keeps one of each.</summary>
[LuaExposed]
public class ChainFlyItem : HomingFlyItem
{
}
