/*
 * Plays the sample battle headless through its HUD buttons and compares the trace lines of two
 * whole runs. The body handed to BattleTrace.Run uses fixed counts of 1/60 s frames between taps,
 * so speed, stop and pause change at the same frames in both runs. Tap is also the way other
 * headless battle tests press buttons.
 */
using ClientFramework;
using Engine;
using Xunit;

namespace Client.Tests;

/// <summary>The sample battle from the game panel of the downloaded scripts, headless against the dev servers.</summary>
public class BattleRoadTests
{
    /// <summary>
    /// Press and release each get a frame of their own, so the interface sees the pointer down
    /// before it sees it up. A tap therefore advances the host by two frames.
    /// </summary>
    internal static void Tap(HotUpdateRun run, SceneObject button)
    {
        // The canvas draws in screen pixels, so a button's world position is where the pointer goes.
        var p = button.Transform.Position;
        var at = new Vector2(p.X, p.Y);
        run.Launcher.Host.Input.Press(at);
        run.Launcher.Host.RunFrame();
        run.Launcher.Host.Input.Release(at);
        run.Launcher.Host.RunFrame();
    }

    /// <summary>
    /// The order of taps matters: stop is switched on at double speed and pause on top of stop,
    /// then pause is lifted before stop. The battle thus runs on for a second before Back.
    /// </summary>
    private static List<string> RunBattle() => BattleTrace.Run("Battle: ", static _ => { }, run =>
    {
        var host = run.Launcher.Host;
        var fight = FightGameObjectManager.GetInstance()!;
        Assert.True(FightCacheManager.GetInstance()!.HasEffectAsset("Effect_Beam"), "the effect templates reach the battle cache");
        host.RunFrames(3, 1f / 60f);
        var hud = SceneObject.Find("BattleHud")!.Transform;

        host.RunFrames(150, 1f / 60f);
        Tap(run, hud.Find("SpeedButton")!.SceneObject);
        Assert.Equal(2f, fight.SpeedRate);
        Assert.Equal(2f, Time.TimeScale);
        host.RunFrames(90, 1f / 60f);
        Tap(run, hud.Find("StopButton")!.SceneObject);
        Assert.True(fight.IsStopTime);
        // Stop-time brings the scale to 0 although the speed button was left at 2.
        Assert.Equal(0f, Time.TimeScale);
        host.RunFrames(90, 1f / 60f);
        Tap(run, hud.Find("PauseButton")!.SceneObject);
        Assert.True(fight.IsPause);
        host.RunFrames(60, 1f / 60f);
        Tap(run, hud.Find("PauseButton")!.SceneObject);
        Tap(run, hud.Find("StopButton")!.SceneObject);
        host.RunFrames(60, 1f / 60f);
        Assert.Contains("DeltaTime", hud.Find("Status")!.SceneObject.GetComponent<Engine.UI.Text>()!.Value);
        Assert.True(run.LuaValue("#Battle.live") is not null);

        Tap(run, hud.Find("BackButton")!.SceneObject);
        Assert.True(run.RunUntil(() => run.GamePanel is { ActiveInHierarchy: true }), "Back returns to the game panel");
        Assert.Null(SceneObject.Find("BattleHud"));
        // The engine's time scale is global, so the battle must put it back to 1 or the game panel
        // would run at the battle's speed.
        Assert.Equal(1f, Time.TimeScale);
    });

    [Fact]
    public void TheBattleRunsFromTheGamePanelAndBackWithTheSameTraceTwice()
    {
        var first = RunBattle();
        Assert.Contains("Battle: started", first);
        Assert.Contains("Battle: back to the game panel", first);
        Assert.Contains(first, l => l.StartsWith("Battle: frame 30 ", StringComparison.Ordinal));
        Assert.Contains(first, l => l.Contains(" stop true ", StringComparison.Ordinal));
        Assert.Contains(first, l => l.Contains(" effects 2 ", StringComparison.Ordinal));
        Assert.Contains("Battle: roles spawned 1 2 3 4 5 6 7 8", first);
        Assert.Contains("Battle: roles reuse 2 figure_blue", first);
        Assert.Contains("Battle: roles effects 1 2 3 4 5 6 7 8 9 10 11 12", first);
        Assert.Contains(first, l => l.StartsWith("Battle: roles skill camera ", StringComparison.Ordinal));
        // What the pools made goes with them, and the unload pass takes the bundles: the live counts come back
        // to where they were before the battle.
        Assert.Contains("Battle: unloaded, materials +0 meshes +0 against before the battle", first);
        // The second run starts the battle afresh; any difference in the text or order of the
        // trace lines fails the comparison.
        var second = RunBattle();
        Assert.Equal(first, second);
    }
}
