using ClientFramework;
using Engine;
using Xunit;
using static Client.Tests.BattleWindowTests;
using static Client.Tests.WindowScript;

namespace Client.Tests;

/// <summary>The sample duel drawn in a real window (under a virtual display); its pictures saved in "screenshots/".</summary>
public class BattleDuelWindowTests
{
    private static bool AtPhase(LauncherWindow window, string phase) =>
        window.RunUntil(() => Lua("BattleDuel.phase") == phase, 30);

    private static Vector3 HolderOf(int index)
    {
        int id = int.Parse(Lua("BattleDuel.ids[" + index + "]")!);
        return FightGameObjectManager.GetInstance()!.GetFightRoleObj(id, FightRolePathType.Parent)!.Transform.Position;
    }

    [SkippableFact]
    public void TheDuelIsDrawnEnteringFightingThroughTheSkillCameraShootingAndDying()
    {
        Skip.IfNot(ClientProcess.HasDisplay, "needs a display (run the tests under xvfb-run)");
        using var run = new GameWindowRun("duel-window");
        var window = run.OpenToGamePanel();
        Press("GamePanel/BattleButton");
        Assert.True(window.RunUntil(() => SceneObject.Find("BattleHud") != null), "the battle HUD is up");
        var cam = SceneObject.Find("BattleCameraRig/BattleCamera")!.GetComponent<Camera>()!;

        Assert.True(AtPhase(window, "enter"), "the teams come in");
        window.RunFrames();
        window.Shot("duel-entrance.png");

        Assert.True(AtPhase(window, "skill"), "the skill starts");
        Assert.True(FightGameObjectManager.GetInstance()!.IsStopTime);
        window.RunFrames();
        window.Shot("duel-skill.png");

        Assert.True(AtPhase(window, "run"), "the first runs in");
        var from = HolderOf(1);
        window.Shot("duel-run-a.png");
        Assert.True(window.RunUntil(() => HolderOf(1).Z > from.Z + 1f, 10), "the runner covers a unit");
        window.Shot("duel-run-b.png");
        var to = HolderOf(1);
        Assert.True(to.Z > from.Z, "the runner moves on towards the enemies");

        Assert.True(AtPhase(window, "attack"), "the attack");
        window.RunFrames();
        window.Shot("duel-attack.png");

        Assert.True(AtPhase(window, "projectiles"), "the projectiles");
        window.RunFrames();
        window.Shot("duel-projectiles.png");
        Assert.True(BehaviorFlyItemManager.GetInstance()!.m_TotalFlyItem.Count >= 5);

        Assert.True(AtPhase(window, "death"), "a death");
        window.RunFrames();
        window.Shot("duel-death.png");

        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        var a = Raylib_cs.Raylib.LoadImage(Path.Combine(dir, "duel-run-a.png"));
        var b = Raylib_cs.Raylib.LoadImage(Path.Combine(dir, "duel-run-b.png"));
        try
        {
            // Where the runner stood is drawn differently once it has gone, and so is where it went.
            Assert.True(Differs(a, b, Region(cam, from + new Vector3(0f, 1f, 0f))), "the runner left its place");
            Assert.True(Differs(a, b, Region(cam, to + new Vector3(0f, 1f, 0f))), "the runner arrived");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(a);
            Raylib_cs.Raylib.UnloadImage(b);
        }

        Press("BattleHud/BackButton");
        Assert.True(window.RunUntil(() => SceneObject.Find("GamePanel") is { ActiveInHierarchy: true }), "Back returns to the game panel");
    }
}
