using ClientFramework;
using Engine;

namespace ClientFramework.Tests;

/// <summary>A headless engine with the first scene's "GameManager" and a fresh framework registry.</summary>
public class FrameworkFixture : IDisposable
{
    public FrameworkFixture()
    {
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
    }
}
