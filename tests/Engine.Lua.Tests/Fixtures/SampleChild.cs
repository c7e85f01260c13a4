/*
 * Inherits Sample's members and adds one, for testing exposed members across inheritance.
 */
namespace Engine.Lua.Tests.Fixtures;

[LuaExposed]
public class SampleChild : Sample
{
    [LuaMember] public string Extra => "child";
}
