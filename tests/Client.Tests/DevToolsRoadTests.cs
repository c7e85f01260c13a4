/*
 * Starts the client through a hot update and uses the development tools that the downloaded
 * scripts create. Buttons drawn through Gui are clicked by screen position, while canvas buttons
 * are triggered by calling their listener. The results are read from Lua values, the recorded GUI
 * calls and the scene objects.
 */
using ClientFramework;
using ContentBuilder;
using DevServer;
using Engine;
using Engine.UI;
using Xunit;

namespace Client.Tests;

/// <summary>The sample game's development tools as the downloaded scripts set them up.</summary>
public class DevToolsRoadTests
{
    /// <summary>
    /// Takes y from the top, as the GUI does, and flips it for the input, which counts from the
    /// bottom: at a height of 720, y 230 becomes 490. Two frames then run so that the click is
    /// handled before the caller checks its effect.
    /// </summary>
    static void ClickGui(HotUpdateRun run, float x, float y)
    {
        run.Launcher.Host.Input.Press(new Vector2(x, Screen.Height - y)).Release();
        run.Launcher.Host.RunFrame();
        run.Launcher.Host.RunFrame();
    }

    [Fact]
    public void TheScriptsShowTheFrameRateAndTheHiddenToolsPanelCallsTheirCacheTool()
    {
        TouchEmulation.Enabled = false;
        using var run = new HotUpdateRun();
        run.Start();
        Assert.True(run.ScriptsRan());
        Assert.True(run.RunUntil(() => SceneObject.Find("FpsLabel") != null), "the frame-rate label is shown");
        var text = SceneObject.Find("FpsLabel")!.GetComponent<Text>()!;
        Assert.True(run.RunUntil(() => text.Value.Contains(" FPS, Heap ", StringComparison.Ordinal)), "the label counts: " + text.Value);

        // The overlay's "切换场景" button asks the scripts' main scene manager.
        Assert.True(run.RunUntil(() => Gui.LastFrameCalls.Any(c => c.Text == "切换场景")));
        ClickGui(run, Screen.Width - 100, 230);
        Assert.Equal("1", run.LuaValue("MainSceneManager.switches"));

        Assert.Null(SceneObject.Find("ToolsPanel"));
        var button = run.GamePanel!.Transform.Find("ToolsButton")!.SceneObject;
        button.GetComponent<EventTriggerListener>()!.onUp!(button);
        Assert.True(run.RunUntil(() => Gui.LastFrameCalls.Any(c => c.Text == "销毁所有光效")), "the release panel is drawn");
        // Counts the buttons of the whole last frame, so any other GUI button on screen at that
        // moment changes the number.
        Assert.Equal(6, Gui.LastFrameCalls.Count(c => c.Kind == GuiCallKind.Button));

        // These points hit two neighbouring buttons, and the click at 260, 260 hits one in the row
        // below. The call log checked afterwards proves both which tools ran and their order.
        ClickGui(run, 260, 150);
        ClickGui(run, 370, 150);
        // Outside a battle there are no pools: the tool is asked and holds nothing.
        Assert.Equal("0 0", run.LuaValue("#CacheTool.roles .. ' ' .. #CacheTool.effects"));
        ClickGui(run, 260, 260);
        Assert.Equal("LoadAllRole LoadAllEffect ReleaseAllRole", run.LuaValue("table.concat(CacheTool.calls, ' ')"));

        var tools = SceneObject.Find("ToolsPanel")!;
        // Joins the texts of the first four active cells. Inactive children are skipped, and the
        // limit keeps the result independent of how many more cells a list holds.
        string Texts(string list) => string.Join(" ", tools.Transform.Find(list + "/Content")!.Children
            .Where(t => t.SceneObject.ActiveSelf).Select(t => t.Find("Text1")!.SceneObject.GetComponent<Text>()!.Value).Take(4));
        Assert.Equal("0 1 2 3", Texts("VerticalList"));
        Assert.Equal("0 1 2 3", Texts("HorizontalList"));
        Assert.Contains("Btn : 1", Texts("Accordion"));

        var close = tools.Transform.Find("_CloseButton")!.SceneObject;
        close.GetComponent<EventTriggerListener>()!.onUp!(close);
        Assert.True(run.RunUntil(() => SceneObject.Find("ToolsPanel") == null), "the close button takes the panel down");
    }
}
