using ClientFramework;
using Engine;
using Engine.UI;
using Xunit;

namespace Client.Tests;

/// <summary>
/// The downloaded scripts' map, reached from the overview's market sign: a scripted run of taps, a joystick
/// drag, a villager tap, both trigger areas and the wolf's chase, whose log equals the golden file.
/// </summary>
public class MapTests
{
    internal const string HeroPath = "MapRoot/Hero";
    const string CameraPath = "MapRoot/Hero/Camera";

    internal static Vector2 ScreenOf(Vector3 world)
    {
        var cam = SceneObject.Find(CameraPath)!.GetComponent<Camera>()!;
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    static void Tap(HeadlessHost host, Vector2 p)
    {
        host.Input.TouchBegin(0, p);
        host.RunFrame();
        host.Input.TouchEnd(0, p);
        host.RunFrame();
    }

    /// <summary>From the game panel through the overview's market sign to the map, with everything placed.</summary>
    internal static void EnterMap(HotUpdateRun run)
    {
        var panel = run.GamePanel!;
        var button = panel.Transform.Find("WorldButton")!.SceneObject;
        button.GetComponent<EventTriggerListener>()!.onUp!(button);
        Assert.True(run.RunUntil(() => SceneObject.Find("OverviewRoot/SignMarket/SignMarket") != null), "the overview is built");
        run.Launcher.Host.RunFrames(5);
        var sign = SceneObject.Find("OverviewRoot/SignMarket")!.Transform.Position + new Vector3(0f, 2f, 0f);
        var cam = SceneObject.Find("OverviewRoot/OverviewRig/Camera")!.GetComponent<Camera>()!;
        var s = cam.WorldToScreenPoint(sign);
        Tap(run.Launcher.Host, new Vector2(s.X, s.Y));
        Assert.True(run.RunUntil(() => run.LuaValue("Map.log[1]") == "map shown" && SceneObject.Find("OverviewRoot") == null
            && ScrollCircleMap.GetInstance() != null && SceneObject.Find("MapBar") != null && SceneObject.Find("MapRoot/Wolf") != null
            && Enumerable.Range(1, 3).All(i => SceneObject.Find("NamePlate Villager1" + i) != null)),
            "the map is built");
        Assert.Equal("3", run.LuaValue("MainSceneManager.sceneType"));
        run.Launcher.Host.RunFrames(5);
    }

    static Vector3 Hero => SceneObject.Find(HeroPath)!.Transform.Position;

    /// <summary>Taps toward a map point, a screen's reach at a time, until the hero stands there.</summary>
    static void WalkTo(HotUpdateRun run, Vector2 goal, Func<bool>? stop = null)
    {
        stop ??= () => false;
        var agent = SceneObject.Find(HeroPath)!.GetComponent<PathAgent2D>()!;
        for (int i = 0; i < 8 && !stop() && (new Vector2(Hero.X, Hero.Y) - goal).Magnitude > 0.3f; i++)
        {
            var d = goal - new Vector2(Hero.X, Hero.Y);
            float k = MathF.Min(1f, MathF.Min(12f / MathF.Max(MathF.Abs(d.X), 0.01f), 7f / MathF.Max(MathF.Abs(d.Y), 0.01f)));
            var step = new Vector2(Hero.X, Hero.Y) + d * k;
            var from = Hero;
            Tap(run.Launcher.Host, ScreenOf(new Vector3(step.X, step.Y, 0f)));
            // The gate may start the story (hiding the map) during the tap's frames.
            if (stop())
                break;
            Assert.True(agent.IsMoving, $"the hero walks from {from} to {step}");
            Assert.True(run.RunUntil(() => !agent.IsMoving || stop()), "the hero arrives");
        }
    }

    static string[] OneRun()
    {
        var wander = MapBehavior.Random;
        var fidget = FSMAgent.Random;
        MapBehavior.Random = new EngineRandom(26);
        FSMAgent.Random = new EngineRandom(27);
        try
        {
            using var run = new HotUpdateRun();
            run.Start();
            Assert.True(run.ScriptsRan());
            EnterMap(run);
            var host = run.Launcher.Host;

            // A villager's tap reports its payload; a tap on the hero reports the hero.
            var villager = SceneObject.Find("MapRoot/Npcs/SpawnNpc1/Villager11")!;
            Tap(host, ScreenOf(villager.Transform.Position + new Vector3(0f, 1f, 0f)));
            Tap(host, ScreenOf(Hero + new Vector3(0f, 1f, 0f)));

            // Tap walks to the shrine, which wakes the wolf; it runs at the hero and attacks.
            WalkTo(run, new Vector2(-20f, 10f));
            Assert.True(run.RunUntil(() => run.LuaValue("table.concat(Map.log, ' ')")!.Contains("wolf attack end")), "the wolf attacks");

            // The joystick to the right for a second: the hero steps along and the commands reach the scripts.
            var from = new Vector2(900f, 200f);
            host.Input.TouchBegin(0, from);
            host.RunFrame();
            host.Input.TouchMove(0, from + new Vector2(30f, 0f));
            host.RunFrame();
            for (int i = 1; i <= 60; i++)
            {
                host.Input.TouchMove(0, from + new Vector2(60f + i % 2, 0f));
                host.RunFrame();
            }
            host.Input.TouchEnd(0, from + new Vector2(60f, 0f));
            host.RunFrames(10);
            Assert.False(ScrollCircleMap.GetInstance()!.SceneObject.ActiveSelf);
            // About one step command a tenth of a second, never more.
            Assert.InRange(int.Parse(run.LuaValue("Map.steps")!), 7, 11);

            // On to the gate, which starts the story over the map; its skip button hands back to the map.
            bool GateReported() => run.LuaValue("table.concat(Map.log, ' ')")!.Contains("story payload");
            WalkTo(run, new Vector2(20f, -12f), GateReported);
            Assert.True(run.RunUntil(GateReported), "the gate reports");
            Assert.True(run.RunUntil(() => SceneObject.Find("XuMuUI")?.Transform.Find("Top/Skip")?.SceneObject.ActiveInHierarchy == true, 60),
                "the story's skip button shows");
            Assert.False(SceneObject.Find("MapRoot")?.ActiveSelf ?? false, "the map hides under the story");
            SceneObject.Find("XuMuUI")!.Transform.Find("Top/Skip")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
            Assert.True(run.RunUntil(() => run.LuaValue("Map.log[#Map.log]") == "story over"), "the story hands back to the map");
            Assert.True(SceneObject.Find("MapRoot")!.ActiveSelf, "the map shows again");

            var back = SceneObject.Find("MapBar")!.Transform.Find("BackButton")!.SceneObject;
            back.GetComponent<EventTriggerListener>()!.onUp!(back);
            Assert.True(run.RunUntil(() => SceneObject.Find("MapRoot") == null && ScrollCircleMap.GetInstance() == null), "the map goes away");
            Assert.True(run.GamePanel!.ActiveSelf);
            return run.LuaValue("table.concat(Map.log, '\\n')")!.Split('\n');
        }
        finally
        {
            MapBehavior.Random = wander;
            FSMAgent.Random = fidget;
        }
    }

    [Fact]
    public void A_scripted_map_run_logs_the_golden_callbacks_and_commands_twice()
    {
        var golden = File.ReadAllLines(Path.Combine(LauncherRun.RepositoryRoot(), "tests", "Client.Tests", "golden", "map-callbacks.txt"));
        Assert.Equal(golden, OneRun());
        Assert.Equal(golden, OneRun());
    }
}
