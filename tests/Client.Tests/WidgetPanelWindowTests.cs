using ClientFramework;
using Engine;
using Engine.UI;
using Xunit;
using Xunit.Abstractions;
using RlImage = Raylib_cs.Image;

namespace Client.Tests;

/// <summary>
/// The widget panel the downloaded scripts build under the game panel, in a real window (under a virtual display):
/// pressed, greyed, mid-move and with its first-run tutorial, which a second run no longer shows. Saved in "screenshots/".
/// </summary>
public class WidgetPanelWindowTests
{
    private readonly ITestOutputHelper _output;

    public WidgetPanelWindowTests(ITestOutputHelper output) => _output = output;

    private static SceneObject Widget(string path) => SceneObject.Find("WidgetPanel")!.Transform.Find(path)!.SceneObject;

    private static Vector3 Centre(string path) => Widget(path).Transform.Position;

    [SkippableFact]
    public void The_widget_panel_shows_its_tutorial_once_and_its_controls_react()
    {
        Skip.IfNot(ClientProcess.HasDisplay, "needs a display (run the tests under xvfb-run)");
        using var run = new GameWindowRun("widget-window");
        using (var window = new LauncherWindow("Widgets", run.Root, run.Data))
        {
            GameWindowRun.ChooseEnglish(window);
            Assert.True(window.RunUntil(() => SceneObject.Find("WidgetPanel")?.GetComponent<LuaBehaviour>() != null), "the downloaded scripts build the widget panel");
            window.RunFrames();
            var highlight = Widget("Highlight");
            Assert.True(highlight.ActiveSelf, "a first run shows the tutorial");
            string first = Take(window, "widgets-tutorial.png");

            var badge = Widget("Badge");
            float x0 = badge.Transform.LocalPosition.X;
            using (var image = new Picture(first))
            {
                var hl = image.At(Centre("ClickA"));
                Assert.True(hl.R > 200 && hl.G > 160 && hl.B < 140, $"the highlight lies over step 1: {hl}");
                var gray = image.At(Centre("Gray"));
                Assert.True(Math.Abs(gray.R - gray.G) < 30 && Math.Abs(gray.G - gray.B) < 30, $"the greyed button is grey: {gray}");
            }

            // Mid-move: the badge has gone right since the first picture.
            for (int i = 0; i < 20; i++) window.RunFrames();
            Assert.True(badge.Transform.LocalPosition.X > x0 + 20f, "the badge moves");
            // Held for the picture, so the pixel test reads where it is drawn.
            SceneObject.Find("WidgetPanel")!.GetComponent<LuaBehaviour>()!.StopMoveGameObject(badge);
            using (var image = new Picture(Take(window, "widgets-moving.png")))
            {
                var b = image.At(Centre("Badge"));
                Assert.True(b.R > 180 && b.B > 120 && b.G < 150, $"the moved badge: {b}");
            }

            // Pressed: the press feedback shrinks the button while held.
            var clickA = Widget("ClickA");
            var anim = clickA.GetComponent<GroupScaleAnim>()!;
            anim.OnPointerDown(new PointerEvent(null) { Position = new Vector2(Centre("ClickA").X, Centre("ClickA").Y) });
            for (int i = 0; i < 3; i++) window.RunFrames();
            Assert.True(clickA.Transform.LocalScale.X < 0.99f, "the pressed button shrinks");
            Take(window, "widgets-pressed.png");
            anim.OnPointerUp(new PointerEvent(null));

            // The three steps: a click on A, the second tab, a click on B; the gap between reports is 0.1 s.
            clickA.GetComponent<Button>()!.OnClick.Invoke();
            Assert.True(window.RunUntil(() => Widget("Tip").GetComponent<Text>()!.Value.StartsWith("2/3", StringComparison.Ordinal), 10), "step 2");
            Widget("Tabs/Tab2").GetComponent<Toggle>()!.IsOn = true;
            Assert.True(window.RunUntil(() => Widget("Tip").GetComponent<Text>()!.Value.StartsWith("3/3", StringComparison.Ordinal), 10), "step 3");
            var until = DateTime.UtcNow.AddMilliseconds(250);
            window.RunUntil(() => DateTime.UtcNow > until, 5);
            Widget("ClickB").GetComponent<Button>()!.OnClick.Invoke();
            Assert.True(window.RunUntil(() => !highlight.ActiveSelf, 10), "the tutorial ends after its third step");
            Take(window, "widgets-done.png");
            Assert.Equal("1", Util.LoadStrInLocal("widget_guide_done", "0"));

            // Opened again (as on the next run, which reads the same saved key): no tutorial.
            var old = SceneObject.Find("WidgetPanel");
            AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.Lua!.DoString(
                "SceneObject.Destroy(Game.widgets) Game.widgets = nil Game.ShowWidgets(LuaHelper.GetAssetManager(), SceneObject.Find('Canvas'))", "reopen");
            Assert.True(window.RunUntil(() => SceneObject.Find("WidgetPanel") is { } p && p != old && p.GetComponent<LuaBehaviour>() != null), "the panel opens again");
            window.RunFrames();
            Assert.False(Widget("Highlight").ActiveSelf, "the finished tutorial is not shown again");
            Take(window, "widgets-second-open.png");
        }
    }

    [SkippableFact]
    public void The_sparkle_draws_above_the_panel_then_under_it_when_placed_below()
    {
        Skip.IfNot(ClientProcess.HasDisplay, "needs a display (run the tests under xvfb-run)");
        using var run = new GameWindowRun("sparkle-window");
        var window = run.OpenToGamePanel();
        Assert.True(window.RunUntil(() => SceneObject.Find("WidgetPanel")?.GetComponent<UIDepthManager>() != null), "the scripts give the panel its depth");
        var panel = SceneObject.Find("WidgetPanel")!;
        var sparkle = Widget("Sparkle");
        Assert.Equal(2, sparkle.GetComponent<Engine.Particles.ParticleRenderer>()!.SortingOrder);
        var badge = Widget("Badge");
        var lua = panel.GetComponent<LuaBehaviour>()!;
        // A second of sparks, then the badge held still so its pixels are where it is.
        var until = DateTime.UtcNow.AddSeconds(1.2);
        window.RunUntil(() => DateTime.UtcNow > until, 10);
        lua.StopMoveGameObject(badge);

        var above = SparkAndBadge(window, "widgets-sparkle-above.png", Centre("Sparkle"), Centre("Badge"));
        Assert.True(above.Bright >= 5, $"sparks brighten the panel around the effect: {above.Bright} bright pixels");
        Assert.True(above.Badge.R > 180 && above.Badge.B > 120 && above.Badge.G < 150, $"the badge is drawn: {above.Badge}");

        // Below the root canvas the panel hides the sparks.
        panel.GetComponent<UIDepthManager>()!.SetParticleDepth(sparkle, -10);
        var below = SparkAndBadge(window, "widgets-sparkle-below.png", Centre("Sparkle"), Centre("Badge"));
        Assert.True(below.Bright == 0, $"the panel covers the sparks: {below.Bright} bright pixels");
        Assert.True(below.Badge.R > 180 && below.Badge.B > 120 && below.Badge.G < 150, $"the badge is drawn: {below.Badge}");
    }

    // Pixels around the effect much brighter than the panel's plain colour to its right, and the badge's colour.
    private (int Bright, Raylib_cs.Color Badge) SparkAndBadge(LauncherWindow window, string name, Vector3 spark, Vector3 badge)
    {
        using var image = new Picture(Take(window, name));
        static float Level(Raylib_cs.Color c) => (c.R + c.G + c.B) / 3f;
        float plain = Level(image.At(new Vector3(spark.X + 350f, spark.Y, 0f)));
        int bright = 0;
        for (int dx = -40; dx <= 40; dx += 2)
        {
            for (int dy = -30; dy <= 30; dy += 2)
            {
                if (Level(image.At(new Vector3(spark.X + dx, spark.Y + dy, 0f))) > plain + 60f) bright++;
            }
        }
        return (bright, image.At(badge));
    }

    private string Take(LauncherWindow window, string name)
    {
        window.Shot(name);
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", name);
        _output.WriteLine("picture: " + path);
        return path;
    }

    private sealed class Picture : IDisposable
    {
        private readonly RlImage _image;

        public Picture(string path) => _image = Raylib_cs.Raylib.LoadImage(path);

        // Screen points are bottom-up; picture rows are top-down.
        public Raylib_cs.Color At(Vector3 screen) => Raylib_cs.Raylib.GetImageColor(_image, (int)screen.X, _image.Height - 1 - (int)screen.Y);

        public void Dispose() => Raylib_cs.Raylib.UnloadImage(_image);
    }
}
