using Engine.Lua;

namespace ClientFramework;

/// <summary>Eight facings clockwise from North (the map's +y); East is +x.</summary>
[LuaExposed]
public enum RoleOrientation
{
    North = 0,
    NorthEast = 1,
    East = 2,
    SouthEast = 3,
    South = 4,
    SouthWest = 5,
    West = 6,
    NorthWest = 7,
}
