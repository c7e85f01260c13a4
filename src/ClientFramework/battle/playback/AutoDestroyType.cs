using Engine.Lua;

namespace ClientFramework;

/// <summary>Where an ended battle object goes: nowhere (destroyed), the effect pool or the skill-camera pool.</summary>
[LuaExposed]
public enum AutoDestroyType
{
    None = 0,
    Effect = 1,
    Camera = 2,
}
