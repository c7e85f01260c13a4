/*
 * Tests the in-game developer helpers: the frame counter, the frame-rate debug overlay, the
 * translation usage recorder and the component optimiser. Much of their state is static, so the
 * constructor resets it and installs predictable memory readings, a Lua host and a log collector,
 * and `Dispose` puts the hooks back. Tests then advance time with `Host.RunFrame` and read the
 * resulting text, GUI calls, files or Lua results.
 */
using System.Globalization;
using ClientFramework;
using Engine;
using Engine.Lua.Hosting;
using Engine.UI;
using Xunit;
using ZuFrame;

namespace ClientFramework.Tests;

public class DevToolsTests : FrameworkFixture
{
    readonly LuaHost _lua = new();
    readonly List<LogEntry> _logs = new();

    public DevToolsTests()
    {
        TouchEmulation.Enabled = false;
        FPSCounter.ResetForTests();
        // Fixed readings make the displayed text predictable. The 7 extra bytes show that the heap
        // figure is cut to whole megabytes: 3 × 1048576 + 7 still reads "3MB".
        FPSCounter.HeapBytes = () => 3L * 1048576 + 7;
        FPSCounter.LuaBytes = () => 1048576;
        LocalizationTool.TranslateIDUse = new Dictionary<int, int>();
        _lua.Open();
        // Sends calls made by name from C# to this test's own Lua host, which is how the
        // scene-switch button reaches the script function.
        Util.CallFunctionHook = (name, a) => _lua.CallFunction(name, a);
        Log.MainThreadMessage += _logs.Add;
    }

    /// <summary>
    /// The event and hooks are static and would outlive the test, so they are detached before the
    /// Lua host they refer to is closed. The base fixture goes last.
    /// </summary>
    public override void Dispose()
    {
        Log.MainThreadMessage -= _logs.Add;
        Util.CallFunctionHook = null;
        FPSCounter.ResetForTests();
        FPSCounter.HeapBytes = () => MemoryProbe.ManagedHeapBytes;
        FPSCounter.LuaBytes = () => SDKManager.GetLuaRuntimeMemory();
        _lua.Close();
        base.Dispose();
    }

    /// <summary>
    /// The Text is added before the counter, which writes to the Text on its own object.
    /// </summary>
    FPSCounter Counter()
    {
        var so = new SceneObject("FPS");
        so.AddComponent<RectTransform>();
        so.AddComponent<Text>();
        return so.AddComponent<FPSCounter>();
    }

    [Fact]
    public void ThirtyOneFramesInAHalfSecondShowSixtyTwo()
    {
        // The constructor's reset leaves the counter hidden, so it is switched on before the
        // component exists.
        FPSCounter.Show(true);
        var counter = Counter();
        Assert.Same(counter, FPSCounter.GetInstance());
        var text = counter.SceneObject.GetComponent<Text>()!;
        // 30 frames of 17 ms pass the half second on the 31st counted frame.
        for (int i = 0; i < 31; i++)
            Host.RunFrame(0.017f);
        // The rate is frames divided by the nominal half second: 31 / 0.5 = 62, not 31 / 0.527,
        // which would be about 59. Total memory is read from the device because it differs between
        // machines.
        Assert.Equal($"62 FPS, Heap 3MB, Lua :1MB/{Device.SystemMemoryMB}", text.Value);
        Assert.True(text.Enabled);
        Assert.Equal(Color.Red, text.Color);
    }

    [Fact]
    public void HiddenCountersCountNothingAndShowingAgainStartsAFreshPeriod()
    {
        var counter = Counter();
        Host.RunFrame();
        var text = counter.SceneObject.GetComponent<Text>()!;
        Assert.False(text.Enabled);
        // 120 frames of 17 ms are about 2 seconds, or four periods, so a counter that merely hid
        // its text would have a non-zero accumulator here.
        Host.RunFrames(120, 0.017f);
        Assert.Equal(0, counter.m_FpsAccumulator);
        counter.SetIsShow(true);
        // Five frames are only 0.085 s, well inside the first half second, so no result has been
        // written yet.
        Host.RunFrames(5, 0.017f);
        // No catch-up periods from the two seconds hidden: still counting the first new one.
        Assert.Equal(5, counter.m_FpsAccumulator);
        Assert.Equal("", text.Value);
        EngineObject.Destroy(counter.SceneObject);
        // The destroyed counter is looked up only after a frame has run, which gives the
        // destruction time to take effect.
        Host.RunFrame();
        Assert.Null(FPSCounter.GetInstance());
    }

    [Fact]
    public void FrameRateDebugShowsTheRateAndAsksTheScriptsToSwitchScenes()
    {
        // Adds 1 per call plus 1 per argument, so the total of 1 checked later means exactly one
        // call with no arguments.
        _lua.DoString("switched = 0 MainSceneManager = { ChangeMainSceneType = function(...) switched = switched + 1 + select('#', ...) end }");
        // 1/32 is exact in binary floating point, so 32 frames add up to exactly one second
        // without rounding drift.
        var debug = new SceneObject("Debug").AddComponent<FPSDebug>();
        // Exact 1/32 s frames: the first span counts 31 frames, later spans start from 1 and count 32.
        Host.RunFrames(32, 1f / 32f);
        Assert.Equal("31", debug.fpsStr);
        Host.RunFrames(32, 1f / 32f);
        Assert.Equal("32", debug.fpsStr);
        var label = Gui.FrameCalls[0];
        Assert.Equal((new Rect(1280 - 150, 45, 100, 200), 30, Color.Black), (label.Rect, label.FontSize, label.TextColor));
        var button = Gui.FrameCalls[1];
        Assert.Equal(("切换场景", new Rect(1130, 180, 150, 100)), (button.Text, button.Rect));
        // Input measures y from the bottom and the GUI from the top of the 720-high screen. 720 -
        // 230 is therefore GUI y 230, inside the button's 180 to 280, and x 1200 lies within 1130
        // to 1280.
        Host.Input.Press(new Vector2(1200, 720 - 230)).Release();
        Host.RunFrame();
        Assert.Equal(1L, _lua.DoString("return switched")![0]);
        // With the script table gone, a click must still not surface as a logged exception.
        _lua.DoString("MainSceneManager = nil");
        Host.Input.Press(new Vector2(1200, 720 - 230)).Release();
        Host.RunFrame();
        Assert.DoesNotContain(_logs, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void TranslationUsesAreCountedAndReportedUnderTheDataFolder()
    {
        // 29999 and 30000 sit on either side of the limit: the first is counted, the second
        // ignored.
        LocalizationTool.Use(29999);
        LocalizationTool.Use(30000);
        LocalizationTool.Use(7);
        LocalizationTool.Use(7);
        Assert.Equal(new Dictionary<int, int> { [29999] = 1, [7] = 2 }, LocalizationTool.TranslateIDUse);
        // The clock is pinned so the time stamp in the report's file name can be predicted. It is
        // static, so the `finally` block restores it even when an assertion fails.
        LocalizationTool.Now = () => new DateTime(2024, 3, 10, 15, 4, 5);
        try
        {
            var path = LocalizationTool.WriteReport()!;
            Assert.Equal(Path.Combine(Util.DataPath, "Editor/LocalizationTool/", "运行Use20240310_150405.txt"), path);
            // The lines follow the order of first use, not numeric order: 29999 comes before 7.
            Assert.Equal(new[] { "ID:29999,  使用次数:1", "ID:7,  使用次数:2" }, File.ReadAllLines(path));
        }
        finally
        {
            LocalizationTool.Now = () => DateTime.Now;
        }
        var tool = new SceneObject("Loc").AddComponent<LocalizationTool>();
        Host.RunFrame();
        Assert.Equal("记录翻译表使用", Gui.FrameCalls.Single().Text);
    }

    [Fact]
    public void ScriptsReachTheToolsExposedToThem()
    {
        var counter = Counter();
        var tool = new SceneObject("Loc").AddComponent<LocalizationTool>();
        Host.RunFrame();
        _lua.SetGlobal("tool", tool);
        var r = _lua.DoString("""
            LocalizationTool.Use(12)
            LocalizationTool.Use(12)
            local uses = LocalizationTool.TranslateIDUse[12]
            tool:OnGUI()
            FPSCounter.Show(true)
            local c = FPSCounter.GetInstance()
            local shown = c ~= nil
            c:SetIsShow(false)
            return uses, shown
            """, "tools")!;
        // Lua integers come back as `long`, hence `2L`.
        Assert.Equal(2L, r[0]);
        Assert.Equal(true, r[1]);
        // No frame runs after the script hides the counter, so `SetIsShow(false)` must disable the
        // Text and clear the shared flag at once.
        Assert.False(counter.SceneObject.GetComponent<Text>()!.Enabled);
        Assert.False(FPSCounter.IsShown);
    }

    [Fact]
    public void OptimisingGivesClickSoundsAndDropsPointerHits()
    {
        var close = new SceneObject("Close");
        close.AddComponent<RectTransform>();
        close.AddComponent<Image>().Sprite = Sprite.Create(new Texture2D(4, 4), name: "Btn_X_GY_Guanbi01_Big");
        var closeButton = close.AddComponent<Button>();
        // This button is given no Image, so `IsCloseBtn` has to answer false without a sprite to
        // look at.
        var ok = new SceneObject("Ok");
        ok.AddComponent<RectTransform>();
        var okButton = ok.AddComponent<Button>();
        Assert.True(ComponentOptimizing.IsCloseBtn(closeButton));
        Assert.False(ComponentOptimizing.IsCloseBtn(okButton));
        ComponentOptimizing.OptimizingButton(closeButton);
        ComponentOptimizing.OptimizingButton(okButton);
        // Repeated on purpose: optimising a button twice must leave one sound component, not two.
        ComponentOptimizing.OptimizingButton(okButton);
        Assert.Equal(SoundName.ButtonClose, close.GetComponent<ButtonSoundPlay>()!.audioName);
        Assert.Single(ok.GetComponents<ButtonSoundPlay>());
        Assert.Equal(SoundName.ButtonNormal, ok.GetComponent<ButtonSoundPlay>()!.audioName);
        var toggle = new SceneObject("T").AddComponent<Toggle>();
        ComponentOptimizing.OptimizingToggle(toggle);
        Assert.Equal(SoundName.ButtonToggle, toggle.SceneObject.GetComponent<ButtonSoundPlay>()!.audioName);
        var text = new SceneObject("L").AddComponent<Text>();
        ComponentOptimizing.OptimizingText(text);
        Assert.False(text.RaycastTarget || text.SupportRichText);
        var image = close.GetComponent<Image>()!;
        ComponentOptimizing.OptimizingImage(image);
        Assert.False(image.RaycastTarget);
        new SceneObject("M").AddComponent<ComponentListener>();
    }
}
