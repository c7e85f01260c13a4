/*
 * Plays the city feature headless: script-built buttons are released through their listeners,
 * touches go to the host's input, and results are read back from the scene and from the Lua list
 * World.log. The main test is one journey from the game panel through the overview into the city
 * and back, and its waits look at fixed positions in that log. The whole log must finally equal a
 * golden file, so adding, dropping or reordering a logged action means updating both. The second
 * class damages the city bundle after download and checks that the player stays on the panel.
 */
using ClientFramework;
using Engine;
using Engine.Animation;
using Xunit;

namespace Client.Tests;

/// <summary>The downloaded scripts' "World" button: the city from its bundle, walking by ground taps, building and role taps.</summary>
public class CityTests
{
    /// <summary>
    /// The camera is looked up on each call, since the overview and the city have their own and the
    /// overview's is moved by dragging. It must exist already, or the lookup fails here.
    /// </summary>
    static Vector2 ScreenOf(Vector3 world, string camera = "CityRoot/SceneCamera")
    {
        var cam = SceneObject.Find(camera)!.GetComponent<Camera>()!;
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    static void Tap(LauncherRun launcher, Vector3 world, string camera = "CityRoot/SceneCamera")
    {
        // The point is taken once and used for both begin and end, so the touch has no travel and
        // cannot turn into a drag. Each half gets its own frame so the client sees the press
        // before the release.
        var p = ScreenOf(world, camera);
        launcher.Host.Input.TouchBegin(0, p);
        launcher.Host.RunFrame();
        launcher.Host.Input.TouchEnd(0, p);
        launcher.Host.RunFrame();
    }

    [Fact]
    public void The_world_button_opens_the_city_where_taps_walk_the_hero_and_reach_buildings_and_roles()
    {
        using var run = new HotUpdateRun();
        run.Start();
        Assert.True(run.ScriptsRan());
        var panel = run.GamePanel!;
        var button = panel.Transform.Find("WorldButton")!.SceneObject;
        // The listener is invoked directly, so this step does not depend on where the button lies
        // on screen.
        button.GetComponent<EventTriggerListener>()!.onUp!(button);

        // The overview: a drag pans the rig in depth; the gate sign, a tutorial step, leads into the city.
        Assert.True(run.RunUntil(() => run.LuaValue("World.log[1]") == "overview shown"
            && SceneObject.Find("OverviewRoot/SignMarket/SignMarket") != null), "the overview is built");
        Assert.Equal("2", run.LuaValue("MainSceneManager.sceneType"));
        var pan = SceneObject.Find("OverviewRoot/OverviewRig")!;
        float z = pan.Transform.LocalPosition.Z;
        var host = run.Launcher.Host;
        host.Input.TouchBegin(0, new Vector2(640f, 300f));
        host.RunFrame();
        host.Input.TouchMove(0, new Vector2(640f, 320f));
        host.RunFrame();
        // The finger lifts at the point it last moved to, so the release adds nothing to the pan.
        host.Input.TouchEnd(0, new Vector2(640f, 320f));
        host.RunFrame();
        // The finger moved from 300 to 320, and 20 pixels × 3 / 60 is 1 unit of depth, compared to
        // three decimals.
        Assert.Equal(z + 20f * 3f / 60f, pan.Transform.LocalPosition.Z, 3);
        host.RunFrames(40);
        Tap(run.Launcher, SceneObject.Find("OverviewRoot/SignGate")!.Transform.Position + new Vector3(0f, 2f, 0f), "OverviewRoot/OverviewRig/Camera");

        // The log line alone is not enough: the spawned models are awaited by name too, because
        // later steps tap the hall and the role and need the wall in front of the hero.
        Assert.True(run.RunUntil(() => run.LuaValue("World.log[4]") == "city shown" && SceneObject.Find("OverviewRoot") == null
            && SceneObject.Find("CityRoot/SpawnHall/SpawnHall") != null && SceneObject.Find("CityRoot/SpawnNpc/SpawnNpc") != null
            && SceneObject.Find("CityRoot/SpawnWall/SpawnWall") != null && SceneObject.Find("CityRoot/SpawnGround/SpawnGround") != null),
            "the city is built");
        Assert.False(panel.ActiveSelf);
        Assert.Equal("1", run.LuaValue("MainSceneManager.sceneType"));
        var hero = SceneObject.Find("CityRoot/SpawnHero/SpawnHero")!;
        var clips = hero.GetComponent<ClipPlayer>()!;
        run.Launcher.Host.RunFrames(5);

        // The wall stands between the camera and the hero: its renderers fade.
        var rig = CameraFlow.GetInstance()!;
        Assert.NotEmpty(rig.transparentDic);

        // The ground point goes to the screen and comes back through the client's own picking:
        // tapping x = -3, z = -2 must end in the log line "arrived -3 -2".
        Tap(run.Launcher, new Vector3(-3f, 0f, -2f));
        Assert.True(clips.IsPlayingClip("run"));
        Assert.True(run.RunUntil(() => run.LuaValue("World.log[6]") == "arrived -3 -2"), "the hero arrives");
        Assert.True(clips.IsPlayingClip("stand"));
        // Its random idles are the model's two idle clips, never its attack.
        var nav = hero.GetComponent<NavBehaviour>()!;
        var idles = new HashSet<string>();
        // Twenty draws go into a set, which must end up with exactly the two idles. If both are
        // equally likely, one is missed in only about two runs in a million.
        for (int i = 0; i < 20; i++)
        {
            nav.PlayRandomAnim();
            idles.Add(nav.GetAnimPlayingName());
        }
        Assert.Equal(new[] { "idle_look", "idle_wave" }, idles.Order());
        nav.StandNow();

        // The demo camera flies its route into its corner of the screen.
        var demo = SceneObject.Find("CityRoot/DemoCamera")!;
        Assert.Equal(7, WaypointCam.waypoints.Length);
        Assert.True(demo.GetComponent<Camera>()!.Rect.Width < 0.5f);
        var from = demo.Transform.Position;
        run.Launcher.Host.RunFrames(30);
        Assert.True((demo.Transform.Position - from).Magnitude > 1f, "the demo camera flies");
        // A moving camera need not be drawing, so the frame recorder must also hold entries under
        // its name.
        Assert.NotEmpty(SceneRenderSystem.Current.Recorder!.OfCamera("DemoCamera"));

        run.Launcher.Host.RunFrames(5);
        // The role first: the building's panel, once open, covers part of the view and takes taps there.
        Tap(run.Launcher, SceneObject.Find("CityRoot/SpawnNpc")!.Transform.Position + new Vector3(0f, 1f, 0f));
        Tap(run.Launcher, SceneObject.Find("CityRoot/SpawnHall")!.Transform.Position + new Vector3(0f, 2f, 0f));
        // The building's own panel names it; the bar keeps its title.
        static string TextOf(string obj, string child) => SceneObject.Find(obj)!.Transform.Find(child)!.SceneObject.GetComponent<Engine.UI.Text>()!.Value;
        // Until the panel exists the lookup gives null, which compares unequal to true, so the
        // wait simply goes on.
        Assert.True(run.RunUntil(() => SceneObject.Find("BuildingPanel")?.ActiveSelf == true), "the building panel opens");
        Assert.Equal(("议事厅 Hall", "编号 ID 101"), (TextOf("BuildingPanel", "Title"), TextOf("BuildingPanel", "Info")));
        Assert.Equal("世界 World", TextOf("WorldBar", "Title"));
        // The reference is kept because the last wait tests the object itself, after it can no
        // longer be found by name.
        var buildingPanel = SceneObject.Find("BuildingPanel")!;
        var close = buildingPanel.Transform.Find("CloseButton")!.SceneObject;
        close.GetComponent<EventTriggerListener>()!.onUp!(close);
        Assert.False(buildingPanel.ActiveSelf);
        Tap(run.Launcher, SceneObject.Find("CityRoot/SpawnShop")!.Transform.Position + new Vector3(0f, 2f, 0f));
        Assert.True(run.RunUntil(() => SceneObject.Find("BuildingPanel")?.ActiveSelf == true), "a second tap opens it again");
        Assert.Equal("商店 Shop", TextOf("BuildingPanel", "Title"));

        // Lua joins the entries with line breaks and they are split again here, so the comparison
        // covers order, count and text of the lines.
        var log = run.LuaValue("table.concat(World.log, '\\n')")!.Split('\n');
        var golden = File.ReadAllLines(Path.Combine(LauncherRun.RepositoryRoot(), "tests", "Client.Tests", "golden", "city-callbacks.txt"));
        Assert.Equal(golden, log);

        var back = SceneObject.Find("WorldBar")!.Transform.Find("BackButton")!.SceneObject;
        back.GetComponent<EventTriggerListener>()!.onUp!(back);
        Assert.True(run.RunUntil(() => SceneObject.Find("CityRoot") == null && SceneObject.Find("WorldBar") == null && !buildingPanel),
            "the city and its panels go away");
        Assert.True(panel.ActiveSelf);
    }
}

/// <summary>A city bundle that does not load leaves the player on the panel, with a line saying so.</summary>
public class CityBundleFailureTests
{
    [Fact]
    public void A_broken_city_bundle_keeps_the_panel()
    {
        using var run = new HotUpdateRun();
        run.Start();
        Assert.True(run.ScriptsRan());
        // The damage must come after the scripts have run, when the download is on disk, and
        // before the button makes the client load the bundle. Single also fails the test if there
        // is no copy or more than one.
        var bundle = Directory.GetFiles(run.DataPath, "city.assetpk", SearchOption.AllDirectories).Single();
        File.WriteAllBytes(bundle, new byte[] { 1, 2, 3, 4 });
        var errors = new List<string>();
        // The event can be raised from other threads, so the list is locked both here and where
        // the wait reads it.
        void OnLog(LogEntry e) { if (e.Type == LogType.Error) lock (errors) errors.Add(e.Text); }
        Log.AnyThreadMessage += OnLog;
        try
        {
            var panel = run.GamePanel!;
            var button = panel.Transform.Find("WorldButton")!.SceneObject;
            button.GetComponent<EventTriggerListener>()!.onUp!(button);
            Assert.True(run.RunUntil(() => { lock (errors) return errors.Any(e => e.Contains("could not be loaded; staying on the game panel")); }), "the failure is told");
            Assert.True(panel.ActiveSelf);
            // The first test sees 2 in the overview and 1 in the city; 0 here shows that neither
            // was entered.
            Assert.Equal("0", run.LuaValue("MainSceneManager.sceneType"));
        }
        finally
        {
            // The event is static, so a handler left behind would go on collecting errors from
            // later tests.
            Log.AnyThreadMessage -= OnLog;
        }
    }
}
