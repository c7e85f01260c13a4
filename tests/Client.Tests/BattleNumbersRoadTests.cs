/*
 * Plays the first eight seconds of the sample battle without a window and checks the numbers panel
 * through its components instead of pixels. What comes and goes is sampled after every frame and
 * gathered in flags, which are asserted once the loop is over. Errors logged meanwhile are
 * collected from any thread, so the test fails on them even when the panel looks right.
 */
using ClientFramework;
using Engine;
using Engine.UI;
using Xunit;

namespace Client.Tests;

/// <summary>The sample battle's floating numbers, effect panel and name plates, headless from the game panel.</summary>
public class BattleNumbersRoadTests
{
    [Fact]
    public void NumbersFloatTheEffectIsPlacedAndTheScoutPlateHidesOffView()
    {
        var errors = new List<string>();
        void OnLog(LogEntry e)
        {
            // Headless runs decode no images.
            if (e.Type is LogType.Error or LogType.Exception && !e.Text.Contains("could not be decoded", StringComparison.Ordinal))
                lock (errors) errors.Add(e.Text);
        }
        // Subscribed before the run starts, so start-up errors can be shown if the panel never
        // appears.
        Log.AnyThreadMessage += OnLog;
        try
        {
            using var run = new HotUpdateRun();
            run.Start();
            Assert.True(run.ScriptsRan());
            var host = run.Launcher.Host;
            host.RunFrames(3, 1f / 60f);
            BattleRoadTests.Tap(run, run.GamePanel!.Transform.Find("BattleButton")!.SceneObject);
            Assert.True(run.RunUntil(() => SceneObject.Find("BattleNumbersPanel") != null, 10), "the numbers panel is up: " + string.Join(" | ", errors));
            // The first start reports the package it has no list for yet: only what the battle logs counts here.
            lock (errors) errors.Clear();
            var panel = SceneObject.Find("BattleNumbersPanel")!.Transform;
            var factory = panel.Find("HeadB/Text")!.SceneObject.GetComponent<HUDTextFactory>()!;
            var words = panel.Find("HeadB/Words")!.SceneObject.GetComponent<HUDText>()!;
            var scout = panel.Find("Scout")!.SceneObject;
            bool sawNumber = false, sawWord = false, scoutOff = false, scoutOn = false;
            // 480 frames of 1/60 s make 8 seconds. A number or word may be visible for only part
            // of that, so looking once at the end could miss it.
            for (int i = 0; i < 480; i++)
            {
                host.RunFrame(1f / 60f);
                sawNumber |= factory.SpawnedCount > 0;
                sawWord |= words.isVisible;
                scoutOff |= !scout.ActiveSelf;
                // Counts only after the plate has been seen off, so a plate that is simply on from
                // the start does not pass as having come back.
                scoutOn |= scout.ActiveSelf && scoutOff;
            }
            Assert.True(sawNumber && sawWord, "numbers of both systems float over the second role");
            Assert.True(scoutOff && scoutOn, "the scout plate goes off outside the view and on again");
            var spark = panel.Find("MaskBox/Slot/ui_spark(Clone)");
            Assert.True(spark != null, "the effect loader placed the masked effect: " + string.Join(" | ", errors));
            Assert.Equal(15, spark!.SceneObject.GetComponent<Engine.Particles.ParticleSystem>()!.MaxParticles);
            // Matched by the start of the name, so a copy with a suffix such as "(Clone)" is found
            // too; First throws if there is none.
            var text = panel.Find("HeadB/Text")!.GetComponentsInChildren<Text>(true).First(t => t.SceneObject.Name.StartsWith("NumberTemplate", StringComparison.Ordinal));
            Assert.True(text.FontForRendering.IsCodePointFont);
            Assert.True(errors.Count == 0, string.Join(" | ", errors));
        }
        finally
        {
            // The event outlives the test, so the handler is removed even when an assertion fails.
            Log.AnyThreadMessage -= OnLog;
        }
    }
}
