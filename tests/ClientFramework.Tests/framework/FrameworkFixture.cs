using ClientFramework;
using Engine;
using Engine.Lua.Hosting;

namespace ClientFramework.Tests;

/// <summary>A headless engine with the first scene's "GameManager" and a fresh framework registry.</summary>
public class FrameworkFixture : IDisposable
{
    public FrameworkFixture()
    {
        CloseLeftoverLua();
        Facade.ResetForTests();
        Host = EngineHost.CreateHeadless();
        GameManagerObject = new SceneObject("GameManager");
        SceneManager.KeepAcrossLoads(GameManagerObject);
    }

    public HeadlessHost Host { get; }

    public SceneObject GameManagerObject { get; }

    public virtual void Dispose()
    {
        Host.Dispose();
        Facade.ResetForTests();
        CloseLeftoverLua();
    }

    // A state opened through the managers (Init, a panel's host) belongs to this test; left open, the next
    // test's own host would close it with a warning that lands in that test's log.
    internal static void CloseLeftoverLua()
    {
        if (LuaHost.Active is { IsOpen: true, IsBusy: false } left)
        {
            left.Close();
        }
    }
}
