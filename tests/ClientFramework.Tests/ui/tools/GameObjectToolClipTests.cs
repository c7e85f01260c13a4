/*
 * Runs the clip, bloom and outline tools from short Lua chunks and then reads the engine objects
 * from C# to see what changed. The constructor opens the Lua host, gives the model two clips and
 * publishes it, together with an object that gets no components, as Lua globals before a chunk
 * names them. Tests send their chunks through the Lua helper and check the shared player or
 * objects they build themselves.
 */
using System.Globalization;
using ClientFramework;
using ClientFramework.Tests.resources;
using Engine;
using Engine.Animation;
using Engine.Lua.Hosting;
using Xunit;

namespace ClientFramework.Tests.ui.tools;

/// <summary>The clip, bloom and outline tools as scripts call them, on a model with a clip player.</summary>
public sealed class GameObjectToolClipTests : FrameworkFixture
{
    private readonly LuaHost _lua = new();
    private readonly SceneObject _model;
    private readonly ClipPlayer _player;

    public GameObjectToolClipTests()
    {
        _lua.Open();
        _model = new SceneObject("model");
        _player = _model.AddComponent<ClipPlayer>();
        _player.PlayOnStart = false;
        _player.AddClip(new Clip("stand", 2f, WrapMode.Loop));
        // No wrap mode is given here, so the Loop that the play test reads back comes from the
        // tool call.
        _player.AddClip(new Clip("run", 1f));
        _lua.SetGlobal("model", _model);
        _lua.SetGlobal("bare", new SceneObject("bare"));
    }

    public override void Dispose()
    {
        _lua.Close();
        base.Dispose();
    }

    private object?[] Lua(string code) => _lua.DoString(code, "tools") ?? Array.Empty<object?>();

    private static float F(object? o) => Convert.ToSingle(o, CultureInfo.InvariantCulture);

    [Fact]
    public void Play_ani_loops_at_its_speed_and_the_queries_answer()
    {
        // The answered time is the clip's own length: run gives 1 although it plays at speed 2. An
        // unknown clip gives 0, and an object without a player gives false and 0.
        var r = Lua("""
            GameObjectTool.PlayAni(model, "run", 2, 2)
            return GameObjectTool.IsPlayingAni(model, "run"), GameObjectTool.GetAniTime(model, "run"), GameObjectTool.GetAniTime(model, "stand"),
                   GameObjectTool.GetAniTime(model, "fly"), GameObjectTool.IsPlayingAni(bare, "run"), GameObjectTool.GetAniTime(bare, "run")
            """);
        Assert.Equal(new object?[] { true, 1f, 2f, 0f, false, 0f }, new object?[] { r[0], F(r[1]), F(r[2]), F(r[3]), r[4], F(r[5]) });
        var state = _player["run"]!;
        Assert.Equal((WrapMode.Loop, 2f), (state.WrapMode, state.Speed));
        // 12 frames of 0.0625 s are 0.75 s; at speed 2 that is 1.5 s of a looping 1 s clip, so the
        // time wraps to 0.5.
        Host.RunFrames(12, 0.0625f);
        Assert.True(_player.IsPlayingClip("run"));
        Assert.Equal(0.5f, state.Time, 4);
    }

    [Fact]
    public void Play_by_time_starts_where_asked_and_stop_ends_every_clip()
    {
        // The 0.5 is seconds into the clip, not a fraction: 0.5 of the 2 s stand clip is a
        // normalized time of 0.25.
        Lua("""GameObjectTool.PlayerAniByTime(model, "stand", 0.5, 1, 2)""");
        Assert.Equal(0.25f, _player["stand"]!.NormalizedTime, 4);
        Lua("""GameObjectTool.PlayAni(model, "run", 1, 1)""");
        Assert.False(_player.IsPlayingClip("stand"));
        // Once stopped, the player must stay idle: neither the nil object nor the unknown clip fly
        // may start anything.
        Lua("""GameObjectTool.StopAni(model); GameObjectTool.StopAni(nil); GameObjectTool.PlayAni(nil, "run", 1, 2); GameObjectTool.PlayAni(model, "fly", 1, 2)""");
        Assert.False(_player.IsPlaying);
    }

    [Fact]
    public void Bloom_threshold_reaches_the_cameras_effect()
    {
        var cam = new SceneObject("cam");
        cam.AddComponent<Camera>();
        var bloom = cam.AddComponent<Bloom>();
        _lua.SetGlobal("cam", cam);
        // The value 1 goes to an object without Bloom and to nil, and must not replace the 0.35 on
        // this camera.
        Lua("""GameObjectTool.SetBloomThreshold(cam, 0.35); GameObjectTool.SetBloomThreshold(bare, 1); GameObjectTool.SetBloomThreshold(nil, 1)""");
        Assert.Equal(0.35f, bloom.Threshold, 4);
    }

    [Fact]
    public void Outline_width_goes_to_the_shared_materials_of_active_renderers()
    {
        var cel = new Material(Shader.Find("Tesmo771/Cel Shader")!, "cel");
        var hidden = new Material(Shader.Find("Tesmo771/Cel Shader")!, "hidden");
        var body = new SceneObject("body", _model.Transform).AddComponent<MeshRenderer>();
        body.SharedMaterial = cel;
        var off = new SceneObject("off", _model.Transform);
        off.AddComponent<MeshRenderer>().SharedMaterial = hidden;
        off.SetActive(false);
        var other = new SceneObject("other").AddComponent<MeshRenderer>();
        other.SharedMaterial = cel;
        var behaviour = new SceneObject("Panel").AddComponent<LuaBehaviour>();
        _lua.SetGlobal("behaviour", behaviour);
        // The width is written to the shared material itself, so other, which lies outside the
        // model but uses cel, gets 2.5 too. The renderer on the inactive object is passed over,
        // and the 9 sent with nil lands nowhere.
        Lua("""behaviour:SetOutlineWidth(model, 2.5); behaviour:SetOutlineWidth(nil, 9)""");
        Assert.Equal(2.5f, cel.GetFloat("_Outline"));
        Assert.Equal(0f, hidden.GetFloat("_Outline"));
    }
}
