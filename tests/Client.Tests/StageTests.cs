/*
 * Runs the hot update, presses the stage button through its listener and waits for the stage
 * objects; it then checks the figures' clips, the draws recorded for the two cameras, and that the
 * back button restores the panels. Scene state is read from SceneObject and script state through
 * LuaValue, which gives text, hence the comparisons with "nil", "true" and "false".
 */
using ClientFramework;
using Engine;
using Engine.Animation;
using Xunit;

namespace Client.Tests;

/// <summary>The downloaded scripts' "Stage" button: the stage scene from its bundle, its two cameras, the animated figures, and the way back.</summary>
public class StageTests
{
    [Fact]
    public void The_stage_button_loads_the_stage_and_the_back_button_returns()
    {
        using var run = new HotUpdateRun();
        run.Start();
        Assert.True(run.ScriptsRan());
        var panel = run.GamePanel!;
        // The widget panel loads a few frames after the game panel; the stage is entered before it arrives.
        Assert.Null(SceneObject.Find("WidgetPanel"));
        var stageButton = panel.Transform.Find("StageButton")!.SceneObject;
        stageButton.GetComponent<EventTriggerListener>()!.onUp!(stageButton);

        Assert.True(run.RunUntil(() => SceneObject.Find("StageBar") != null && SceneObject.Find("StageRoot/SpawnBlue/figure_blue") != null
            && SceneObject.Find("StageRoot/SpawnGround/ground") != null && SceneObject.Find("StageRoot/SpawnBuilding/building") != null), "the stage is built");
        Assert.False(panel.ActiveSelf);
        Assert.True(run.RunUntil(() => run.LuaValue("Game.widgets") != "nil"), "the widget panel arrives");
        // The widget panel arrives while the stage is open, so it has to come in hidden; it is
        // shown again after the way back.
        Assert.Equal("false", run.LuaValue("Game.widgets.activeSelf"));
        var red = SceneObject.Find("StageRoot/SpawnRed/figure_red")!;
        var blue = SceneObject.Find("StageRoot/SpawnBlue/figure_blue")!;
        Assert.True(red.GetComponent<ClipPlayer>()!.IsPlayingClip("run"));
        Assert.True(blue.GetComponent<ClipPlayer>()!.IsPlayingClip("attack"));
        Assert.Equal(Layers.NameToLayer("Role"), red.Transform.Find("skin")!.SceneObject.Layer);

        Assert.True(run.RunUntil(() => SceneRenderSystem.Current.Recorder!.OfCamera("RoleCamera").Any()), "the role camera draws");
        var draws = SceneRenderSystem.Current.Recorder!.LastFrame;
        var byCamera = draws.GroupBy(d => d.Camera).ToDictionary(g => g.Key, g => g.Select(d => d.Object).ToHashSet());
        // Distinct keeps the order of first appearance, so this also requires the stage camera to
        // draw before the role camera and no third one to draw.
        Assert.Equal(new[] { "StageCamera", "RoleCamera" }, draws.Select(d => d.Camera).Distinct());
        // The stage camera may draw more than these three, while the role camera's set below must
        // match exactly.
        Assert.Superset(new HashSet<string> { "plane", "walls", "roof" }, byCamera["StageCamera"]);
        Assert.Equal(new HashSet<string> { "skin", "shadow" }, byCamera["RoleCamera"]);
        Assert.Contains(draws, d => d.Camera == "RoleCamera" && d.Kind == SceneDrawKind.SkinnedMesh && d.Values["_Outline"].X > 0f);

        var back = SceneObject.Find("StageBar")!.Transform.Find("BackButton")!.SceneObject;
        back.GetComponent<EventTriggerListener>()!.onUp!(back);
        Assert.True(run.RunUntil(() => SceneObject.Find("StageRoot") == null && SceneObject.Find("StageBar") == null), "the stage goes away");
        Assert.True(panel.ActiveSelf);
        Assert.Equal("true", run.LuaValue("Game.widgets.activeSelf"));
        Assert.Equal("false", run.LuaValue("Stage.active"));
    }
}
