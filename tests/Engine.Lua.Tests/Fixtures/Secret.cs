namespace Engine.Lua.Tests.Fixtures;

/// <summary>Not exposed: scripts must never get hold of one.</summary>
public sealed class Secret
{
    public string Key => "hidden";
}
