namespace Engine.Lua.Tests.Fixtures;

/// <summary>A script-facing component, for add- and get-by-name.</summary>
[LuaExposed]
public sealed class Mover : Component
{
    [LuaMember] public float Speed { get; set; } = 2f;
}
