using ClientFramework;
using Engine;
using Xunit;

namespace Client.Tests;

/// <summary>The sample duel behind the battle's rows, headless against the dev servers: its trace twice the same.</summary>
public class BattleDuelRoadTests
{
    /// <summary>
    /// One frame that ends exactly on a fixed step: how the start-up's real-time waits left the step clock behind
    /// the frame clock would otherwise decide in which frame each step of a move falls.
    /// </summary>
    private static void AlignFixedSteps(HeadlessHost host)
    {
        double behind = (Time.GameTimeAsDouble - Time.FixedTime) % Time.FixedDeltaTime;
        host.RunFrame((float)(Time.FixedDeltaTime - behind) + 1e-6f);
    }

    private static List<string> RunDuel() => BattleTrace.Run("Duel: ", run => AlignFixedSteps(run.Launcher.Host), run =>
    {
        var host = run.Launcher.Host;
        // The first round and the start of the second.
        host.RunFrames(1380, 1f / 60f);
        Assert.NotNull(BehaviorFlyItemManager.GetInstance());
        BattleRoadTests.Tap(run, SceneObject.Find("BattleHud")!.Transform.Find("BackButton")!.SceneObject);
        Assert.True(run.RunUntil(() => run.GamePanel is { ActiveInHierarchy: true }), "Back returns to the game panel");
        host.RunFrames(3, 1f / 60f);
        Assert.Empty(BehaviorFlyItemManager.GetInstance()?.m_TotalFlyItem ?? new());
    });

    [Fact]
    public void TheDuelPlaysItsRoundWithTheSameTraceTwice()
    {
        var first = RunDuel();
        Assert.Contains(first, l => l.StartsWith("Duel: round 1 ids ", StringComparison.Ordinal));
        Assert.Contains(first, l => l.StartsWith("Duel: round 2 ids ", StringComparison.Ordinal));
        // The enemy caster faces -z; under its skill camera it stands mirrored.
        Assert.Contains(first, l => l.StartsWith("Duel: skill by ", StringComparison.Ordinal) && l.EndsWith("scale z 1.00", StringComparison.Ordinal));
        Assert.Contains(first, l => l.StartsWith("Duel: transfigure ", StringComparison.Ordinal));
        Assert.Contains(first, l => l.StartsWith("Duel: summon ", StringComparison.Ordinal));
        var recycle = first.Single(l => l.StartsWith("Duel: recycle ", StringComparison.Ordinal)).Split(' ');
        Assert.Equal(recycle[2], recycle[4]);
        Assert.Contains(first, l => l.StartsWith("Duel: frame 30 ", StringComparison.Ordinal));
        var second = RunDuel();
        Assert.Equal(first, second);
    }
}
