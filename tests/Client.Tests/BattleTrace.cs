using Engine;
using Xunit;

namespace Client.Tests;

/// <summary>
/// A headless run of the downloaded scripts to the battle's HUD: the log lines with a prefix are the trace, and
/// no other error may be logged (headless runs decode no images and the package lists no files).
/// </summary>
internal static class BattleTrace
{
    public static List<string> Run(string prefix, Action<HotUpdateRun> beforeBattle, Action<HotUpdateRun> inBattle)
    {
        var trace = new List<string>();
        var errors = new List<string>();
        void OnLog(LogEntry e)
        {
            if (e.Text.StartsWith(prefix, StringComparison.Ordinal)) lock (trace) trace.Add(e.Text);
            else if (e.Type is LogType.Error or LogType.Exception) lock (errors) errors.Add(e.Text);
        }
        Log.AnyThreadMessage += OnLog;
        try
        {
            using var run = new HotUpdateRun();
            run.Start();
            Assert.True(run.ScriptsRan());
            run.Launcher.Host.RunFrames(3, 1f / 60f);
            beforeBattle(run);
            BattleRoadTests.Tap(run, run.GamePanel!.Transform.Find("BattleButton")!.SceneObject);
            Assert.True(run.RunUntil(() => SceneObject.Find("BattleHud") != null, 10), "the battle HUD is up: " + string.Join(" | ", errors));
            inBattle(run);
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
}
