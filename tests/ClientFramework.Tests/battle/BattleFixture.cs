using ClientFramework;
using Engine;

namespace ClientFramework.Tests;

/// <summary>The panel fixture (Lua, canvas, event system) plus a battle facade on "FightScene" with its three roots.</summary>
public class BattleFixture : PanelFixture
{
    protected readonly FightGameObjectManager Fight;

    public BattleFixture()
    {
        Time.TimeScale = 1f;
        var scene = new SceneObject("FightScene");
        Fight = scene.AddComponent<FightGameObjectManager>();
        Fight.modelRoot = new SceneObject("ModelRoot", scene.Transform).Transform;
        Fight.effectRoot = new SceneObject("EffectRoot", scene.Transform).Transform;
        Fight.cameraRoot = new SceneObject("CameraRoot", scene.Transform).Transform;
    }

    public override void Dispose()
    {
        Time.TimeScale = 1f;
        AutoDestroy.mTotalDestroy.Clear();
        base.Dispose();
    }

    protected IEnumerable<string> Errors => LogLines.Errors;

    /// <summary>One frame whose real length is dt (the engine scales it by its time scale).</summary>
    protected void Frame(float dt = 1f / 60f) => Host.RunFrame(dt);
}
