/*
 * Lets Lua scripts work on scene components that were created in C#, then checks the effect on the
 * C# side. Each test builds its objects, publishes the root one through Host.SetGlobal and runs a
 * script that looks the rest up by name. The second test covers SendMessage, which may call only
 * methods marked with the Message attribute.
 */
using Engine.Animation;

namespace Engine.Lua.Tests;

public class SceneSurfaceTests : EngineTestBase
{
    [Fact]
    public void Scripts_reach_the_scene_components_by_name()
    {
        var model = new SceneObject("model");
        var cam = model.AddComponent<Camera>();
        model.AddComponent<MeshFilter>();
        var renderer = model.AddComponent<MeshRenderer>();
        // The renderer sits on a child object, so the script has to reach it through
        // transform:Find and sceneObject.
        var skin = new SceneObject("skin", model.Transform).AddComponent<SkinnedRenderer>();
        var player = model.AddComponent<ClipPlayer>();
        player.AddClip(new Clip("stand", 1f));
        // Playback starts before the script runs and no frame passes in between, so IsPlayingClip
        // can report true.
        player.Play("stand");
        var animator = model.AddComponent<StateAnimator>();
        var light = model.AddComponent<Light>();
        var bloom = model.AddComponent<Bloom>();
        Host.SetGlobal("model", model);

        var r = Host.DoString("""
            local cam = model:GetComponent("Camera")
            cam.depth = 3
            cam.cullingMask = 256
            model:GetComponent("MeshRenderer").sortingOrder = 7
            local skin = model.transform:Find("skin").sceneObject:GetComponent("SkinnedRenderer")
            skin.sortingOrder = 2
            local anim = model:GetComponent("StateAnimator")
            anim:SetBool("ButtonDown", true)
            anim.speed = 0.5
            model:GetComponent("Light").intensity = 2
            model:GetComponent("Bloom").threshold = 0.4
            return model:GetComponent("ClipPlayer"):IsPlayingClip("stand"), anim:GetBool("ButtonDown"), model:GetComponent("MeshFilter") ~= nil
            """)!;

        // DoString hands back the script's return values as an array, in the order of the return
        // statement.
        Assert.Equal(new object?[] { true, true, true }, r);
        // The script assigns the Lua integer 3 to a float property, so this also covers integer to
        // float conversion.
        Assert.Equal((3f, 256), (cam.Depth, cam.CullingMask));
        Assert.Equal((7, 2), (renderer.SortingOrder, skin.SortingOrder));
        Assert.Equal(0.5f, animator.Speed);
        Assert.Equal((2f, 0.4f), (light.Intensity, bloom.Threshold));
    }

    /// <summary>
    /// Records each call in order, so the test can tell a method that ran from one that only
    /// returned a result.
    /// </summary>
    private sealed class Listener : Component
    {
        public readonly List<string> Heard = new();

        [Message]
        public void Say(string? line) => Heard.Add("say " + line);

        [Message]
        public void Ping() => Heard.Add("ping");

        // Not a message: scripts must not reach it by name.
        public void Hidden() => Heard.Add("hidden");
    }

    [Fact]
    public void SendMessage_reaches_only_message_methods()
    {
        var go = new SceneObject("driver");
        var listener = go.AddComponent<Listener>();
        Host.SetGlobal("go", go);

        // The result says whether a message method was found. ToString is public on every object
        // but lacks the attribute, so it gives false, as does an empty name.
        var r = Host.DoString("""
            return go:SendMessage("Say", "Move,0,1|0|0,2,0|0|0"), go:SendMessage("Ping"), go:SendMessage("Hidden"),
                go:SendMessage("ToString"), go:SendMessage("")
            """)!;

        Assert.Equal(new object?[] { true, true, false, false, false }, r);
        // The argument arrives as one string; its commas and bars are not split into parameters.
        Assert.Equal(new[] { "say Move,0,1|0|0,2,0|0|0", "ping" }, listener.Heard);
    }
}
