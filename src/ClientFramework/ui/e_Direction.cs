using Engine.Lua;

namespace ClientFramework;

/// <summary>The axis of a recycling list.</summary>
[LuaExposed]
public enum e_Direction
{
    Horizontal = 0,
    Vertical = 1,
}
