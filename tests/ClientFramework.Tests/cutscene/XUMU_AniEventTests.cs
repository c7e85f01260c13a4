/*
 * Exercises the cut-scene driver one command line at a time, without playing a logic clip through.
 * The constructor stages a scene, runs a frame, sends Init and clears the recorded script calls,
 * so a test sees only what its own lines cause. Run sends lines as clip events would;
 * Host.RunFrames then advances the commands that take time, which wait in the driver's run list
 * until they finish. A second class checks a prologue scene, where clips and camera are found by
 * other names and other script modules are told. Time scale, hook and text cache are static and
 * shared between tests.
 */
using ClientFramework;
using Engine;
using Engine.Animation;
using Xunit;

namespace ClientFramework.Tests;

/// <summary>The cut-scene driver under a story parent "JQ101", three actors with one clip each, and an overlay.</summary>
public class XUMU_AniEventTests : FrameworkFixture
{
    private const float Dt = 0.1f;
    private readonly List<string> _lua = new();
    private readonly LogCapture _logs = new();

    private readonly SceneObject _parent;
    private readonly SceneObject[] _actors;
    private readonly XUMU_AniEvent _driver;
    private readonly XuMuUI _ui;
    private readonly ClipPlayer _camera;

    public XUMU_AniEventTests()
    {
        Util.CallFunctionHook = (name, args) =>
        {
            _lua.Add(name);
            return name == "TranslateTool.GetText" ? new object?[] { "t" + args[0] } : null;
        };
        // Cached texts would be served without asking the hook, so texts from an earlier test must
        // go before this one asks for "t100" and the like.
        QXLanguageSetting.ClearCaches();
        Time.TimeScale = 1f;
        _parent = new SceneObject("JQ101");
        _ui = XuMuUITests.Build();
        _actors = Enumerable.Range(0, 3).Select(i =>
        {
            var a = new SceneObject("actor" + i);
            var anim = a.AddComponent<ClipPlayer>();
            // Nothing plays by itself, so a playing clip in a test is the work of the line under
            // test.
            anim.PlayOnStart = false;
            anim.AddClip(new Clip("idle", 1f));
            anim.AddClip(new Clip("run", 1f));
            return a;
        }).ToArray();
        var cam = new SceneObject("JuQingCamera", _parent.Transform);
        cam.AddComponent<Camera>();
        _camera = cam.AddComponent<ClipPlayer>();
        _camera.PlayOnStart = false;
        _camera.AddClip(new Clip("JQ101_camera", 5f));
        var holder = new SceneObject("a2", _parent.Transform);
        var logic = holder.AddComponent<ClipPlayer>();
        logic.PlayOnStart = false;
        logic.AddClip(new Clip("event_101_1", 5f));
        _driver = holder.AddComponent<XUMU_AniEvent>();
        _driver.AllObject = _actors;
        // One entry in each of these four tables against three actors: Init accepts that, as the
        // tests that expect no errors show. Command indexes are checked against the actors, so 2
        // is valid and 3 is not.
        _driver.ModeName = new[] { "m" };
        _driver.Pos = new[] { Vector3.Zero };
        _driver.Rotation = new[] { Vector3.Zero };
        _driver.Ani = new[] { "idle" };
        _driver.Dialogue = new[] { "100", "101" };
        _driver.m_CenterContent = new[] { "中心一", "中心二" };
        Host.RunFrames(1, Dt);
        // Without Init the driver refuses each line, so it has to come before any Run.
        _driver.SceneObject.SendMessage("Init");
        _lua.Clear();
    }

    public override void Dispose()
    {
        _logs.Dispose();
        Util.CallFunctionHook = null;
        Time.TimeScale = 1f;
        base.Dispose();
    }

    private string[] Errors() => _logs.Errors.ToArray();

    /// <summary>
    /// Sends all lines within the same frame. A command that needs time has only been started when
    /// this returns.
    /// </summary>
    private void Run(params string[] lines)
    {
        foreach (var l in lines)
            _driver.SceneObject.SendMessage("Commond", l);
    }

    /// <summary>
    /// Covers command names in the wrong case, indexes past either end or not a number, missing
    /// fields, a clip the actor lacks, sound names that are paths, and a position of two parts
    /// instead of three. An empty line logs the bare suffix.
    /// </summary>
    [Theory]
    [InlineData("Fly,0")]
    [InlineData("playani,0,idle,Loop")]
    [InlineData("playAni,3,idle,Loop")]
    [InlineData("playAni,-1,idle,Loop")]
    [InlineData("playAni,x,idle,Loop")]
    [InlineData("playAni,0")]
    [InlineData("playAni,0,nosuch,Loop")]
    [InlineData("stopAni,9,idle")]
    [InlineData("Active,0")]
    [InlineData("Light")]
    [InlineData("Slow,yes,fast")]
    [InlineData("Time,0.2,1")]
    [InlineData("Delay")]
    [InlineData("UI,0")]
    [InlineData("Detail,show,1,2")]
    [InlineData("Music,yes")]
    [InlineData("Music,yes,../../etc/passwd")]
    [InlineData("Sound,/abs/voice")]
    [InlineData("Move,0,1|2,1,0|0|0")]
    [InlineData("Move,0,1|2|3,1")]
    [InlineData("Move,-2,1|2|3,1,0|0|0")]
    [InlineData("")]
    public void Bad_lines_are_refused_with_the_whole_line_and_nothing_joins_the_run_list(string line)
    {
        Run(line);
        Assert.Equal(new[] { line + "命令无效" }, Errors());
        Assert.Equal(0, _driver.RunListCount);
    }

    [Fact]
    public void Move_past_the_end_logs_its_index_first()
    {
        // Index 3 is one past the last of three actors. A negative index, as in "Move,-2" above,
        // logs the line alone without this extra message.
        Run("Move,3,1|0|3,2,0|90|0");
        Assert.Equal(new[] { "XUMU_Cmd_Move 下标错误>>>>>>>>3", "Move,3,1|0|3,2,0|90|0命令无效" }, Errors());
    }

    [Fact]
    public void Accepted_lines_log_nothing()
    {
        Run("Scene", "playAni,0,idle,Loop", "Active,1,no", "Light,yes", "Music,yes,bg_a", "Sound,jq101", "Stop,no", "UI,0,no", "Detail,hide");
        Assert.Empty(Errors());
        Assert.False(_actors[1].ActiveSelf);
    }

    [Fact]
    public void An_empty_or_destroyed_actor_slot_refuses_its_line()
    {
        // The slot stays in the array but its object is gone, so the index is valid and the actor
        // itself has to be checked.
        EngineObject.DestroyImmediate(_actors[1]);
        Run("Active,1,yes");
        Assert.Equal(new[] { "Active,1,yes命令无效" }, Errors());
        Assert.False(_driver.CheckEnd());
    }

    /// <summary>
    /// Counting the command name, the fourth field is the wrap mode and the fifth the switch to
    /// play at once. "Clamp" gives the same mode as "Once"; an unknown or missing word falls back
    /// to Default.
    /// </summary>
    [Theory]
    [InlineData("playAni,0,run,Loop,1", WrapMode.Loop, false)]
    [InlineData("playAni,0,run,PingPong,0", WrapMode.PingPong, true)]
    [InlineData("playAni,0,run,ClampForever", WrapMode.ClampForever, true)]
    [InlineData("playAni,0,run,Once", WrapMode.Once, true)]
    [InlineData("playAni,0,run,Clamp", WrapMode.Once, true)]
    [InlineData("playAni,0,run,odd", WrapMode.Default, true)]
    [InlineData("playAni,0,run", WrapMode.Default, true)]
    public void PlayAni_sets_the_wrap_mode_and_plays_at_once_only_with_a_fifth_field_of_1(string line, WrapMode wrap, bool fades)
    {
        var anim = _actors[0].GetComponent<ClipPlayer>()!;
        // A clip already playing is what tells a cross-fade from an immediate start.
        anim.Play("idle");
        Run(line);
        Assert.Equal(wrap, anim["run"]!.WrapMode);
        Assert.True(anim.IsPlayingClip("run"));
        // A cross-fade keeps the old clip blending out; playing at once stops it.
        Assert.Equal(fades, anim.IsPlayingClip("idle"));
    }

    [Fact]
    public void StopAni_stops_the_clip()
    {
        var anim = _actors[2].GetComponent<ClipPlayer>()!;
        anim.Play("run");
        Run("stopAni,2,run");
        Assert.False(anim.IsPlayingClip("run"));
    }

    [Theory]
    [InlineData("yes", 0.9f, 0.9f, 0.9f)]
    [InlineData("no", 0.09f, 0.09f, 0.14f)]
    public void Light_sets_the_ambient_colour(string flag, float r, float g, float b)
    {
        Run("Light," + flag);
        Assert.Equal(new Color(r, g, b, 1f), Lighting.Ambient);
    }

    [Fact]
    public void Slow_sets_or_resets_the_time_scale()
    {
        Run("Slow,yes,0.25");
        Assert.Equal(0.25f, Time.TimeScale);
        // With "no" the number is ignored and the scale goes to 1, not 0.25.
        Run("Slow,no,0.25");
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Time_ramps_up_on_scaled_time_and_TimeClose_ends_it_at_1()
    {
        // The fields are start, target and rate; the start value applies at once, before a frame
        // has run.
        Run("Time,0.2,1,0.4");
        Assert.Equal(0.2f, Time.TimeScale);
        Host.RunFrames(1, Dt);
        // The step is rate times scaled frame time: 0.4 * 0.2 * 0.1 = 0.008, giving 0.208. As the
        // scale grows so does the step, 4% a frame, so 1 is reached after about 42 frames.
        Assert.Equal(0.2f + 0.4f * 0.2f * Dt, Time.TimeScale, 4);
        Host.RunFrames(200, Dt);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, _driver.RunListCount);

        Run("Time,0.2,1,0.4");
        Host.RunFrames(2, Dt);
        // Sent in mid-ramp. The next frame must neither move the scale off 1 nor leave the ramp in
        // the run list.
        Run("TimeClose");
        Assert.Equal(1f, Time.TimeScale);
        Host.RunFrames(1, Dt);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, _driver.RunListCount);
    }

    [Fact]
    public void A_falling_ramp_sets_its_target_on_the_next_frame()
    {
        // A ramp only climbs: a start above the target counts as already there, so the next frame
        // jumps to 0.5 instead of stepping down to 0.9.
        Run("Time,1,0.5,1");
        Assert.Equal(1f, Time.TimeScale);
        Host.RunFrames(1, Dt);
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.Equal(0, _driver.RunListCount);
    }

    [Fact]
    public void A_ramp_from_0_moves_on_unscaled_time_and_reaches_its_target()
    {
        // At scale 0 the scaled frame time is 0 too, and a ramp fed by it would stay at 0 for
        // good.
        Run("Time,0,1,2");
        Assert.Equal(0f, Time.TimeScale);
        Host.RunFrames(1, Dt);
        Assert.True(Time.TimeScale > 0f);
        Host.RunFrames(100, Dt);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_second_Time_line_restarts_the_ramp_without_doubling_its_rate()
    {
        Run("Time,0.5,1,0.5");
        Host.RunFrames(1, Dt);
        // The second line replaces the entry in the run list and starts again from 0.5. One step
        // then gives 0.525; two ramps running together would give about 0.55.
        Run("Time,0.5,1,0.5");
        Assert.Equal(1, _driver.RunListCount);
        Host.RunFrames(1, Dt);
        Assert.Equal(0.5f + 0.5f * 0.5f * Dt, Time.TimeScale, 4);
    }

    [Fact]
    public void Delay_freezes_every_clip_and_restores_speed_1_after_its_scaled_time()
    {
        // This line has already set the speeds to 0, the driver's own clips included, so what is
        // seen of Delay is that it holds them there and then sets them to 1.
        Run("Stop,yes");
        var states = _actors.SelectMany(a => a.GetComponent<ClipPlayer>()!.States).Concat(_driver.SelfAnimation!.States).ToArray();
        Assert.All(states, s => Assert.Equal(0f, s.Speed));
        Run("Delay,1.5");
        // 14 frames make 1.4 of the 1.5 seconds and 16 make 1.6. The checks avoid frame 15, where
        // float rounding would decide.
        Host.RunFrames(14, Dt);
        Assert.All(states, s => Assert.Equal(0f, s.Speed));
        Host.RunFrames(2, Dt);
        Assert.All(states, s => Assert.Equal(1f, s.Speed));
        Assert.Equal(0, _driver.RunListCount);
    }

    [Fact]
    public void Move_turns_at_once_and_reaches_its_end_linearly()
    {
        _actors[2].Transform.LocalPosition = new Vector3(-1f, 0f, 1f);
        // The turn needs no frame: the angle is there as soon as the line returns.
        Run("Move,2,1|0|3,2,0|90|0");
        Assert.Equal(90f, _actors[2].Transform.LocalEulerAngles.Y, 3);
        Host.RunFrames(1, Dt);
        // The rate 2 is progress per second from 0 to 1, not a speed in units: one frame adds 2 *
        // 0.1 = 0.2, so X goes from -1 to -0.6. Five frames complete the move, whatever its
        // distance.
        Assert.Equal(-1f + 2f * 0.2f, _actors[2].Transform.LocalPosition.X, 4);
        Host.RunFrames(5, Dt);
        Assert.Equal(new Vector3(1f, 0f, 3f), _actors[2].Transform.LocalPosition);
        Assert.Equal(0, _driver.RunListCount);

        // With rate 0 the progress never grows, so the command stays in the run list.
        Run("Move,1,5|5|5,0,0|0|0");
        Host.RunFrames(50, Dt);
        Assert.Equal(1, _driver.RunListCount);
    }

    [Fact]
    public void Move_of_an_actor_destroyed_midway_only_advances()
    {
        // At rate 1 the move needs ten frames. The actor goes after two, and the entry must still
        // count to its end and leave the list without an error.
        Run("Move,0,4|0|0,1,0|0|0");
        Host.RunFrames(2, Dt);
        EngineObject.DestroyImmediate(_actors[0]);
        Host.RunFrames(20, Dt);
        Assert.Equal(0, _driver.RunListCount);
        Assert.Empty(Errors());
    }

    [Fact]
    public void UI_lines_show_subtitles_or_centre_texts_each_bounded_by_its_own_table()
    {
        _driver.m_CenterContent = new[] { "only" };
        // Init is sent again so that the driver works with the new table.
        _driver.SceneObject.SendMessage("Init");
        Run("UI,1,yes");
        Assert.Equal("t101", Text(_ui, "Bottom/Text"));
        Assert.True(_ui.Transform.Find("Top")!.SceneObject.ActiveSelf);
        Run("UI,0,yes,c");
        // A centre text is shown as it stands, while subtitles go through the translation hook and
        // gain its "t". Showing one also empties the subtitle line.
        Assert.Equal("only", Text(_ui, "Center/Text"));
        Assert.Equal("", Text(_ui, "Bottom/Text"));
        // Index 1 is valid for the two subtitles but not for the single centre text. Unlike the
        // other commands, UI passes over a bad index without logging.
        Run("UI,1,yes,c", "UI,-1,yes", "UI,x,yes", "UI,7,yes");
        Assert.Equal("only", Text(_ui, "Center/Text"));
        // Any word but "yes" clears the subtitle, even the misspelt "Ano".
        Run("UI,1,yes", "UI,0,Ano");
        Assert.Equal("", Text(_ui, "Bottom/Text"));
        Assert.Empty(Errors());
    }

    [Fact]
    public void Without_tables_UI_lines_do_nothing()
    {
        _driver.Dialogue = null;
        _driver.m_CenterContent = null;
        _driver.SceneObject.SendMessage("Init");
        Run("UI,0,yes", "UI,0,yes,c");
        Assert.Empty(Errors());
        Assert.Equal("", Text(_ui, "Bottom/Text"));
    }

    [Fact]
    public void Detail_shows_the_card_and_any_other_word_hides_it()
    {
        Run("Detail,show,1,2,3,4,5");
        Assert.True(_ui.Transform.Find("Detail")!.SceneObject.ActiveSelf);
        Assert.Equal("t1", Text(_ui, "Detail/Text"));
        Run("Detail,no");
        Assert.False(_ui.Transform.Find("Detail")!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Reads a label of the overlay by path; a wrong path throws here instead of giving an empty
    /// text.
    /// </summary>
    private static string Text(XuMuUI ui, string path) => ui.Transform.Find(path)!.SceneObject.GetComponent<Engine.UI.Text>()!.Value;

    /// <summary>
    /// The "jq" at the front does not decide alone: "jq101" is a voice and "jq_hit" is not.
    /// "Brakko" counts with either case of its first letter.
    /// </summary>
    [Theory]
    [InlineData("jq101", true)]
    [InlineData("jq_hit", false)]
    [InlineData("xm_01", true)]
    [InlineData("Brakko_warp1", true)]
    [InlineData("brakko_warp1", true)]
    [InlineData("bg_a", false)]
    public void The_voice_rule(string name, bool voice) => Assert.Equal(voice, XUMU_Cmd_Sound.IsVoice(name));

    [Fact]
    public void Exit_resets_the_clock_tells_both_modules_hides_the_overlay_and_ignores_later_lines()
    {
        Time.TimeScale = 0.5f;
        Run("Exit");
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(_ui.SceneObject.ActiveSelf);
        // Neither line has an effect: the scale stays at 1, and the second Exit adds no further
        // pair of calls.
        Run("Slow,yes,0.1", "Exit");
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(new[] { "SceneGuideManager.OnSceneEnd", "AnimJuQingManager.OnSceneEnd" }, _lua);
    }

    [Fact]
    public void A_skip_then_Exit_gives_one_scene_end()
    {
        // Skip and Exit share one end: the two calls are made once for both. A new Init arms the
        // end again, so the later Exit gives its own pair.
        _ui.Skip();
        Run("Music,no", "Exit");
        Assert.Equal(new[] { "SceneGuideManager.OnSceneEnd", "AnimJuQingManager.OnSceneEnd" }, _lua);
        _lua.Clear();
        _driver.SceneObject.SendMessage("Init");
        Run("Exit");
        Assert.Equal(2, _lua.Count);
    }

    [Fact]
    public void Missing_scene_arrays_run_Exit_and_log()
    {
        // A missing table fails Init's length check. Init then ends the scene itself, so scripts
        // waiting for the end are still told.
        _driver.Ani = null;
        _driver.SceneObject.SendMessage("Init");
        Assert.Equal(new[] { "XUMU_AniEvent:Awake 数组长度不一致" }, Errors());
        Assert.Equal(new[] { "SceneGuideManager.OnSceneEnd", "AnimJuQingManager.OnSceneEnd" }, _lua);
    }

    [Fact]
    public void A_line_before_Init_is_refused()
    {
        var other = new SceneObject("x").AddComponent<XUMU_AniEvent>();
        other.Commond("Light,yes");
        // A null line is passed over in silence: the only error logged belongs to the line before
        // it.
        other.Commond(null);
        Assert.Equal(new[] { "Light,yes命令无效" }, Errors());
    }

    [Fact]
    public void The_story_road_stops_starts_and_arms_the_skip_timer_on_unscaled_time()
    {
        var logic = _driver.SelfAnimation!;
        var cam = _camera.SceneObject.GetComponent<Camera>()!;
        _driver.SceneObject.SendMessage("StopAnim");
        Assert.False(cam.Enabled);
        _driver.SceneObject.SendMessage("ShowLoading");
        _ui.ShowSkip(false);
        // The clock stands still from here, so the skip button can only appear if its timer counts
        // unscaled time.
        Run("Slow,yes,0");
        _driver.SceneObject.SendMessage("CloseLoading");
        // A story scene reports its closed loading screen to AnimJuQingManager; a prologue scene
        // reports it to SceneGuideManager.
        Assert.Equal(new[] { "SceneGuideManager.ShowLoading", "AnimJuQingManager.CloseLoading" }, _lua);
        Assert.True(_ui.Transform.Find("Top")!.SceneObject.ActiveSelf);
        // The driver's name "a2" prefers "_2"; only "_1" exists.
        Assert.True(logic.IsPlayingClip("event_101_1"));
        Assert.True(_camera.IsPlayingClip("JQ101_camera"));
        Assert.True(cam.Enabled);
        // 19 frames are 1.9 seconds and the button is still hidden; two more make 2.1 and it
        // shows, so the delay lies between them.
        Host.RunFrames(19, Dt);
        Assert.False(_ui.Transform.Find("Top/Skip")!.SceneObject.ActiveSelf);
        Host.RunFrames(2, Dt);
        Assert.True(_ui.Transform.Find("Top/Skip")!.SceneObject.ActiveSelf);
        _driver.SceneObject.SendMessage("CloseSkip");
        Assert.False(_ui.Transform.Find("Top/Skip")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void StartAnim_before_StopAnim_does_nothing()
    {
        _driver.SceneObject.SendMessage("StartAnim");
        Assert.False(_driver.SelfAnimation!.IsPlaying);
        Assert.Empty(Errors());
    }

    /// <summary>
    /// Both clips exist here, so only the name decides. The 2 in "a2" picks "_2", while a 2 at the
    /// front, or none, gives "_1".
    /// </summary>
    [Theory]
    [InlineData("a2", "event_101_2")]
    [InlineData("2a", "event_101_1")]
    [InlineData("b", "event_101_1")]
    public void The_logic_state_follows_the_driver_name(string name, string expected)
    {
        _driver.SelfAnimation!.AddClip(new Clip("event_101_2", 5f));
        _driver.SceneObject.Name = name;
        // StartAnim does nothing unless StopAnim came before it.
        _driver.StopAnim();
        _driver.StartAnim();
        Assert.True(_driver.SelfAnimation.IsPlayingClip(expected));
    }

    [Fact]
    public void GetIndex_without_records_logs_and_returns_minus_1()
    {
        // The part before "(Clone)" is compared with the record names. A plain "hero" is not found
        // even when a record has that name, so callers must pass the name of an instantiated copy.
        Assert.Equal(-1, _driver.GetIndex("hero(Clone)"));
        Assert.Equal(new[] { "namehero;错误" }, Errors());
        _driver.datas.Add(new XUMU_Data { name = "hero" });
        Assert.Equal(0, _driver.GetIndex("hero(Clone)"));
        Assert.Equal(-1, _driver.GetIndex("hero"));
    }

    [Fact]
    public void Destroying_the_driver_destroys_its_actors()
    {
        // The actors stand outside the driver's hierarchy, so they go by the driver's own clean-up
        // and not with a parent.
        EngineObject.DestroyImmediate(_driver.SceneObject);
        Assert.All(_actors, a => Assert.False(a.IsAlive));
    }

    [Fact]
    public void The_ambient_light_the_scene_found_comes_back_when_the_driver_goes()
    {
        var found = Lighting.Ambient;
        _driver.Commond("Light,yes");
        // A second start keeps what the scene first found, not the scene's own light.
        _driver.Init();
        _driver.Commond("Light,no");
        Assert.Equal(new Color(0.09f, 0.09f, 0.14f, 1f), Lighting.Ambient);
        // Destroyed at once and not at the end of the frame, so the light can be checked on the
        // next line.
        EngineObject.DestroyImmediate(_driver.SceneObject);
        Assert.Equal(found, Lighting.Ambient);
    }

    [Fact]
    public void Lookups_and_wrap_modes()
    {
        Assert.IsType<XUMU_Cmd_Move>(_driver.GetCmd("Move"));
        Assert.IsType<XUMU_Cmd_LoadScene>(_driver.GetCmd("Scene"));
        // Command names are matched by case, which is why "playani" is refused above.
        Assert.Null(_driver.GetCmd("move"));
        Assert.Equal(WrapMode.Default, _driver.WrapModeConvert("Default"));
        Assert.Equal(WrapMode.Default, _driver.WrapModeConvert(null));
    }
}

/// <summary>The prologue scenes find their logic and camera by name and tell the guide module.</summary>
public class XUMU_AniEventPrologueTests : FrameworkFixture
{
    private readonly List<string> _lua = new();

    /// <summary>
    /// Answers null to every call, so texts are not translated here; only the names called matter.
    /// </summary>
    public XUMU_AniEventPrologueTests() => Util.CallFunctionHook = (name, args) => { _lua.Add(name); return null; };

    public override void Dispose()
    {
        Util.CallFunctionHook = null;
        base.Dispose();
    }

    [Fact]
    public void XuMu02_uses_logic_and_its_camera_and_arms_no_skip_timer()
    {
        // The scene is built by this callback when it is loaded by name. The logic clip sits on
        // its own object "logic", apart from the driver, and the camera is named after the scene,
        // so the driver has to look both up.
        SceneManager.Register("XuMu02", scene =>
        {
            var logic = new SceneObject("logic").AddComponent<ClipPlayer>();
            logic.PlayOnStart = false;
            logic.AddClip(new Clip("event_xumu02", 3f));
            var camObj = new SceneObject("XuMu02_Camera");
            camObj.AddComponent<Camera>();
            var cam = camObj.AddComponent<ClipPlayer>();
            cam.PlayOnStart = false;
            cam.AddClip(new Clip("camera_xumu02", 3f));
            var d = new SceneObject("driver").AddComponent<XUMU_AniEvent>();
            // Empty tables, not null ones: equal lengths of 0 pass Init's check, while a null
            // table would end the scene at once.
            d.AllObject = Array.Empty<SceneObject>();
            d.ModeName = d.Ani = Array.Empty<string>();
            d.Pos = d.Rotation = Array.Empty<Vector3>();
        });
        SceneManager.Load("XuMu02");
        Host.RunFrames(2, 0.1f);
        var driver = SceneObject.Find("driver")!.GetComponent<XUMU_AniEvent>()!;
        driver.Init();
        driver.StopAnim();
        Assert.False(SceneObject.Find("XuMu02_Camera")!.GetComponent<Camera>()!.Enabled);
        driver.CloseLoading();
        // The only call made: AnimJuQingManager, which a story scene tells, hears nothing here.
        Assert.Equal(new[] { "SceneGuideManager.CloseLoading" }, _lua);
        Assert.False(driver.SkipTimerArmed);
        Assert.True(SceneObject.Find("logic")!.GetComponent<ClipPlayer>()!.IsPlayingClip("event_xumu02"));
        Assert.True(SceneObject.Find("XuMu02_Camera")!.GetComponent<Camera>()!.Enabled);
    }
}
