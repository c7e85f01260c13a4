using Engine.Lua;

namespace ClientFramework;

/// <summary>The motion a projectile takes; the facade reads 4 as chain, 2 as parabola and anything else as line.</summary>
[LuaExposed]
public enum FlyItemType
{
    Line = 1,
    Parabola = 2,
    Cross = 3,
    Chain = 4,
}
