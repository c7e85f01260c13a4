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

    private static List<string> RunDuel()
    {
        var trace = new List<string>();
        var errors = new List<string>();
        void OnLog(LogEntry e)
        {
            if (e.Text.StartsWith("Duel: ", StringComparison.Ordinal)) lock (trace) trace.Add(e.Text);
            else if (e.Type is LogType.Error or LogType.Exception) lock (errors) errors.Add(e.Text);
        }
        Log.AnyThreadMessage += OnLog;
        try
        {
            using var run = new HotUpdateRun();
            run.Start();
            Assert.True(run.ScriptsRan());
            var host = run.Launcher.Host;
            host.RunFrames(3, 1f / 60f);
            AlignFixedSteps(host);
            BattleRoadTests.Tap(run, run.GamePanel!.Transform.Find("BattleButton")!.SceneObject);
            Assert.True(run.RunUntil(() => SceneObject.Find("BattleHud") != null, 10), "the battle HUD is up: " + string.Join(" | ", errors));
            // The first round and the start of the second.
            host.RunFrames(1380, 1f / 60f);
            Assert.NotNull(BehaviorFlyItemManager.GetInstance());
            BattleRoadTests.Tap(run, SceneObject.Find("BattleHud")!.Transform.Find("BackButton")!.SceneObject);
            Assert.True(run.RunUntil(() => run.GamePanel is { ActiveInHierarchy: true }), "Back returns to the game panel");
            host.RunFrames(3, 1f / 60f);
            Assert.Empty(BehaviorFlyItemManager.GetInstance()?.m_TotalFlyItem ?? new());
        }
        finally
        {
            Log.AnyThreadMessage -= OnLog;
        }
        lock (errors)
        {
            var real = errors.Where(e => !e.Contains("could not be decoded", StringComparison.Ordinal) && !e.Contains("package files list", StringComparison.Ordinal));
            Assert.Empty(real);
        }
        lock (trace) return trace.ToList();
    }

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
