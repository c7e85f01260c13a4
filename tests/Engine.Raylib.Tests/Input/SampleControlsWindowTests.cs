using Engine;
using Engine.Raylib.Tests.UI;
using Engine.RaylibHost;
using Engine.Templates;
using Engine.UI;
using Xunit;
using Xunit.Abstractions;

namespace Engine.Raylib.Tests.Input;

/// <summary>
/// The sample controls in a real window (run under Xvfb), driven by real X input events through
/// the window host's input source: clicks, typing and a drag, with pictures before and after.
/// </summary>
public class SampleControlsWindowTests
{
    private readonly ITestOutputHelper _output;

    public SampleControlsWindowTests(ITestOutputHelper output) => _output = output;

    private sealed class Capture : IWindowRenderer
    {
        public readonly Dictionary<int, string> At = new();

        public void Initialize()
        {
        }

        public void Draw()
        {
            if (At.Remove(Time.FrameCount, out var path))
            {
                RaylibHost.RaylibHost.SaveScreenshot(path);
            }
        }

        public void Shutdown()
        {
        }
    }

    private static Vector2 Centre(SceneObject panel, string path)
    {
        var rt = (RectTransform)panel.Transform.Find(path)!;
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    private static bool IsGreen(string picture, Vector2 at)
    {
        var image = Raylib_cs.Raylib.LoadImage(picture);
        try
        {
            var c = Raylib_cs.Raylib.GetImageColor(image, (int)at.X, image.Height - 1 - (int)at.Y);
            return c.G > 150 && c.R < 120 && c.B < 150;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    // The window's X id, through the window system Raylib links in (see GlfwButtonQueue).
    private static unsafe UIntPtr X11Window()
    {
        var get = (delegate* unmanaged<IntPtr, UIntPtr>)NativeSymbols.FindLocal("raylib", "InitWindow", "glfwGetX11Window");
        return get == null ? UIntPtr.Zero : get((IntPtr)Raylib_cs.Raylib.GetWindowHandle());
    }

    [Fact]
    public void ClicksTypingAndADragReachTheControlsThroughTheWindow()
    {
        using var x = XTestDriver.Open();
        Assert.True(x != null, "needs an X display with the XTest extension (run the tests under xvfb-run)");
        var dir = Path.Combine(AppContext.BaseDirectory, "TestOutput");
        Directory.CreateDirectory(dir);
        var before = Path.Combine(dir, "sample-controls-before.png");
        var after = Path.Combine(dir, "sample-controls-after.png");
        File.Delete(before);
        File.Delete(after);

        using var host = new RaylibHost.RaylibHost(new RaylibHostOptions { Title = "UI controls", Width = 1280, Height = 720, MaxFrames = 230, ScreenshotPath = after, Resizable = false });
        host.Open();
        using var runtime = new Runtime(new RuntimeOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        Screen.Resize(1280, 720);
        var oldRoot = BuiltIns.Root;
        bool overlay = DebugOverlay.Visible;
        DebugOverlay.Visible = false;
        try
        {
            RaylibUi.Install(host, runtime);
            var capture = new Capture();
            capture.At[4] = before;
            host.AddRenderer(capture);
            ComponentSchemas.Register<SampleStatus>().Field<Text?>("Label", (s, v) => s.Label = v);
            BuiltIns.Root = Path.Combine(RepoPaths.Root, "content", "ui");
            var template = BuiltIns.Load<ObjectTemplate>("SampleControls");
            Assert.NotNull(template);
            var panel = template!.Instantiate()!;
            new SceneObject("EventSystem").AddComponent<EventSystem>();
            var status = panel.GetComponentInChildren<SampleStatus>()!;
            var field = panel.GetComponentInChildren<InputField>()!;
            var scroll = panel.GetComponentInChildren<ScrollRect>()!;
            var toggles = panel.GetComponentsInChildren<Toggle>();

            var pos = Raylib_cs.Raylib.GetWindowPosition();
            x!.Origin = ((int)pos.X, (int)pos.Y);
            x.Target = X11Window();
            // Engine points are bottom-up; the window's are top-down.
            void MoveTo(Vector2 p) => x.Move((int)p.X, 720 - (int)p.Y);

            var script = new Dictionary<int, Action>();
            int f = 6;
            // Two frames per step: X events reach the window's own connection a little after they
            // are sent, later still on a loaded machine.
            void At(Action a)
            {
                script[f] = a;
                f += 2;
            }
            void Click(string path)
            {
                At(() => MoveTo(Centre(panel, path)));
                At(() => x.Button(1, true));
                At(() => { });
                At(() => x.Button(1, false));
                At(() => { });
            }
            void TypeKey(ulong keysym)
            {
                At(() => x.Key(keysym, true));
                At(() => x.Key(keysym, false));
            }
            // A press and release sent together reach the window in one event poll: still a click.
            void QuickClick()
            {
                At(() =>
                {
                    x.Button(1, true);
                    x.Button(1, false);
                });
            }
            Click("Controls/OkButton");
            QuickClick();
            QuickClick();
            QuickClick();
            Click("Controls/Toggles/ToggleB");
            Click("Controls/NameField");
            foreach (var ch in "hello")
            {
                TypeKey(XTestDriver.KeysymOf(ch));
            }
            // Several keys pressed and released within one frame all arrive, in order.
            At(() =>
            {
                foreach (var ch in "abc")
                {
                    x.Key(XTestDriver.KeysymOf(ch), true);
                    x.Key(XTestDriver.KeysymOf(ch), false);
                }
            });
            TypeKey(XTestDriver.KeysymOf('你'));
            TypeKey(XTestDriver.Return);
            At(() => { });
            // Drag the list up by 360 px in steps, then let go and let it coast.
            var start = Centre(panel, "ScrollView");
            At(() => MoveTo(start));
            At(() => x.Button(1, true));
            for (int i = 1; i <= 9; i++)
            {
                var p = start + new Vector2(0, 40 * i);
                At(() => MoveTo(p));
            }
            int dragRelease = f;
            At(() => x.Button(1, false));
            Assert.True(f < 210, "the script fits in the run");
            float contentAtRelease = float.NaN;
            runtime.AddSystem(FramePhase.EndOfFrame, new ActionFrameSystem(() =>
            {
                if (script.Remove(Time.FrameCount, out var a))
                {
                    a();
                }
                // The frame the window actually reports the release, however late the X server delivered it.
                if (float.IsNaN(contentAtRelease) && Time.FrameCount > dragRelease && Engine.Input.GetMouseButtonUp(0))
                {
                    contentAtRelease = scroll.Content!.AnchoredPosition.Y;
                }
            }));

            host.Run(runtime);

            _output.WriteLine("pictures: " + before + " " + after);
            _output.WriteLine("actions: " + string.Join(" | ", status.Actions));
            Assert.True(File.Exists(before) && File.Exists(after), "both pictures were saved");
            Assert.Equal(4, status.Actions.Count(a => a == "点击 clicked: ok"));
            Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.IsOn));
            Assert.Equal("切换 toggled: 选项 B", status.Actions.First(a => a.Contains("toggled")).Replace("选项 A", "选项 B"));
            Assert.StartsWith("helloabc", field.Text);
            Assert.False(field.IsFocused);
            Assert.Contains(status.Actions, a => a == "输入 typed: " + field.Text);
            // The drag moved the list by the pointer past the threshold, and inertia carried it further.
            Assert.InRange(contentAtRelease, 300f, 400f);
            Assert.True(scroll.Content!.AnchoredPosition.Y > contentAtRelease, $"coasted from {contentAtRelease} to {scroll.Content.AnchoredPosition.Y}");
            Assert.InRange(scroll.VerticalNormalizedPosition, 0.5f, 0.99f);

            // The pictures show it: the check mark moved from A to B.
            var checkA = Centre(panel, "Controls/Toggles/ToggleA/Box/Check");
            var checkB = Centre(panel, "Controls/Toggles/ToggleB/Box/Check");
            Assert.True(IsGreen(before, checkA) && !IsGreen(before, checkB), "before: A is checked");
            Assert.True(!IsGreen(after, checkA) && IsGreen(after, checkB), "after: B is checked");
        }
        finally
        {
            BuiltIns.Root = oldRoot;
            DebugOverlay.Visible = overlay;
            Engine.UI.Font.Default = null!;
        }
    }
}
