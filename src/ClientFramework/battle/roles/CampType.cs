/*
 * Camp numbers, compared as plain integers when a role's blood bars are chosen.
 */
using Engine.Lua;

namespace ClientFramework;

[LuaExposed]
public enum CampType
{
    My = 1,
    Enemy = 2,
}
