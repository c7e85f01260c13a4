/*
 * Leaves a gap between 1 and 5, so value and position differ.
 */
namespace Engine.Lua.Tests.Fixtures;

[LuaExposed]
public enum SampleMode
{
    Off = 0,
    On = 1,
    Auto = 5,
}
