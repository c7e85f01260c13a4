namespace Engine.Lua.Tests;

/// <summary>A Lua host driven by a headless engine on the test clock.</summary>
public abstract class EngineTestBase : LuaTestBase
{
    protected readonly HeadlessHost Engine = EngineHost.CreateHeadless();
    private readonly LuaFrameSystems _systems;

    protected EngineTestBase()
    {
        _systems = LuaFrameSystems.Attach(Engine.Runtime, Host);
    }

    public override void Dispose()
    {
        _systems.Dispose();
        base.Dispose();
        Engine.Dispose();
    }
}
