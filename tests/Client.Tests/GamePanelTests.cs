/*
 * Checks the link between the downloaded Lua panel and the scene: calling the button's listener
 * must raise the Lua tap counter and rewrite the label, and the panel must show the version of the
 * built content.
 */
using ClientFramework;
using Engine;
using Engine.UI;
using Xunit;

namespace Client.Tests;

/// <summary>The game's panel binds its button through the panel component from the downloaded scripts.</summary>
public class GamePanelTests
{
    [Fact]
    public void TheDownloadedPanelScriptBindsItsButtonThroughThePanelComponent()
    {
        using var run = new HotUpdateRun();
        run.Start();
        Assert.True(run.ScriptsRan());
        var panel = run.GamePanel!;
        Assert.NotNull(panel.GetComponent<LuaBehaviour>());
        Assert.Equal("0", run.LuaValue("GamePanel.taps"));

        var button = panel.Transform.Find("TapButton")!.SceneObject;
        var listener = button.GetComponent<EventTriggerListener>()!;
        // Two calls in a row show that the binding stays after the first tap and that each tap
        // counts once, from 0 to 2.
        listener.onUp!(button);
        listener.onUp!(button);
        Assert.Equal("2", run.LuaValue("GamePanel.taps"));
        Assert.Equal("点击 Taps: 2", button.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.Equal("资源版本 Resource version " + run.Built!.ResVersion, panel.Transform.Find("Version")!.SceneObject.GetComponent<Text>()!.Value);
    }
}
