/*
 * Tests the event agent that a MapBehavior creates when it starts listening for areas, role taps
 * or map taps, along with the EventData payloads and the map texture components. Scripts report
 * through note, and Calls returns those lines in order, so one comparison checks both content and
 * sequence. Area tests advance time in exact steps to pin down the check interval. Tap tests build
 * a hero and an Npc through TapScene, send a touch through begin, move and end, and then check the
 * log and whether the hero walks.
 */
using ClientFramework;
using Engine;
using Xunit;

namespace ClientFramework.Tests.World;

public class EventAgentTests : MapScene
{
    /// <summary>
    /// With an id of 7 the payload is [7, 70] plus the object's name. A null id adds no EventData,
    /// which lets a test see what an area without a payload reports.
    /// </summary>
    SceneObject AreaObject(string name, Transform parent, Vector3 at, Vector3 size, int? id)
    {
        var so = new SceneObject(name, parent);
        so.Transform.Position = at;
        so.AddComponent<EventBounds>().size = size;
        if (id is int n)
        {
            var data = so.AddComponent<EventData>();
            data.id = n;
            data.intParams = new[] { n, n * 10 };
            data.strParams = new[] { name };
        }
        return so;
    }

    [Fact]
    public void AreasReportInHierarchyOrderWhenStrictlyMoreThanTheIntervalPassed()
    {
        const float step = 1f / 16f; // exact in binary, so "exactly the interval" is exact
        var root = new SceneObject("Areas");
        AreaObject("Lake", root.Transform, new Vector3(0f, 0f, 0f), new Vector3(4f, 4f, 4f), 7);
        var hidden = new SceneObject("Hidden", root.Transform);
        // Gate has no payload and an inactive parent. It is still expected in the report, with id
        // 0 and two empty lists.
        AreaObject("Gate", hidden.Transform, new Vector3(1f, 0f, 0f), new Vector3(4f, 4f, 4f), null);
        hidden.SetActive(false);
        // Spans 19 to 21 on x, so a hero at the origin is outside it and Far stays out of the
        // report.
        AreaObject("Far", root.Transform, new Vector3(20f, 0f, 0f), new Vector3(2f, 2f, 2f), 9);

        var b = Actor<MapBehavior>("Hero", 0f, 0f);
        Lua.SetGlobal("b", b);
        Lua.SetGlobal("areas", root);
        Run("b:SetAreaListenInfo(areas, 0.5, function(obj, id, ints, strs) note(obj, id, ints, strs) end)");
        var agent = b.eventAgent!;
        // Starts the interval at the current time, so the frame count in the loop begins from a
        // known zero.
        agent.checkTime = Time.GameTime;
        var frames = new List<int>();
        for (int f = 1; f <= 18; f++)
        {
            Host.RunFrame(step);
            if (Calls().Length > 0)
            {
                frames.Add(f);
                Assert.Equal(new[] { "Lake 7.00 [7,70] [Lake]", "Gate 0.00 [] []" }, Calls());
                ClearCalls();
            }
        }
        // 8 steps are exactly 0.5 s: not yet; the 9th is past it, and the next check counts from there.
        Assert.Equal(new[] { 9, 18 }, frames);

        // The boxes were fixed when listening started.
        root.Transform.Find("Far")!.Transform.Position = Vector3.Zero;
        // Nine more steps reach the next report. Far now sits on the hero, yet two lines come back
        // and not three.
        Host.RunFrames(9, step);
        Assert.Equal(2, Calls().Length);
    }

    [Fact]
    public void AListenerWithoutAFunctionReportsNothing()
    {
        var root = new SceneObject("Areas");
        AreaObject("Lake", root.Transform, Vector3.Zero, new Vector3(4f, 4f, 4f), 7);
        var b = Actor<MapBehavior>("Hero", 0f, 0f);
        b.SetAreaListenInfo(root, 0f, null);
        b.SetAreaListenInfo(null, 0f, Fn("function() note('never') end"));
        // With an interval of 0 a check is due as soon as time moves, so ten frames leave ample
        // room for an unwanted report.
        Host.RunFrames(10, Dt);
        Assert.Empty(Calls());
        Assert.Empty(Logs.Errors);
    }

    (MapBehavior Hero, SceneObject Npc) TapScene(string setup)
    {
        var hero = Actor<MapBehavior>("Hero", -5f, -5f);
        hero.SetRoleType((int)RoleType.NPC);
        var npc = RoleBox("Npc", 4f, 2f);
        var data = npc.AddComponent<EventData>();
        data.SetID(31);
        data.SetIntParams(new[] { 5 });
        Lua.SetGlobal("b", hero);
        Lua.SetGlobal("cam", MapCameraObject);
        // The words in setup pick the script lines: role adds the role listener, screen the map
        // listener, and charge passes true as its first argument. The gate function reads the
        // global canClick at call time, so a test can shut it after setup.
        Run($$"""
            canClick = true
            {{(setup.Contains("role") ? "b:UseEventClickAgent(cam, 0, function(obj, id, x, y, z, ints, strs) note('role', obj, id, x, y, ints, strs) end, function() return canClick end)" : "")}}
            {{(setup.Contains("screen") ? $"b:UseScreenClickAgent({(setup.Contains("charge") ? "true" : "false")}, function(sx, sy, sz, wx, wy, wz) note('map', wx, wy, wz) end)" : "")}}
            """);
        // The role call hands over the camera, but the screen call takes none, so without a role
        // listener the agent's camera is set here.
        if (setup.Contains("screen") && !setup.Contains("role"))
            hero.eventAgent!.mapCamera = MapCamera;
        return (hero, npc);
    }

    /// <summary>
    /// Reading the rows: a tap at (-8, 3) misses the Npc and reports the map point alone; charge
    /// keeps the map report but stops the walk; a role listener by itself never starts one. The
    /// gate belongs to the role listener, yet shutting it silences the map report and the walk too.
    /// </summary>
    public static TheoryData<string, float, float, string, bool> Taps => new()
    {
        // listening, tap point on the map, script log, whether the hero set off
        { "role screen", 4f, 2f, "role Npc 31.00 4.00 2.00 [5] []|map 4.00 2.00 0.00", true },
        { "role screen charge", 4f, 2f, "role Npc 31.00 4.00 2.00 [5] []|map 4.00 2.00 0.00", false },
        { "role screen", -8f, 3f, "map -8.00 3.00 0.00", true },
        { "role", 4f, 2f, "role Npc 31.00 4.00 2.00 [5] []", false },
        { "screen", 4f, 2f, "map 4.00 2.00 0.00", true },
        { "role screen gate shut", 4f, 2f, "", false },
        { "role screen over ui", 4f, 2f, "", false },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void ATapThatEndsReportsTheRoleThenTheMapPoint(string setup, float x, float y, string expected, bool walks)
    {
        var (hero, _) = TapScene(setup);
        if (setup.Contains("gate shut"))
            Run("canClick = false");
        var p = ScreenOf(x, y);
        // The 40 by 40 box is centred on the tap point, so the touch lands on the interface as
        // well as on the Npc behind it.
        if (setup.Contains("over ui"))
            UiBox("Button", p.X - 20f, p.Y - 20f, 40f, 40f);
        Host.Input.TouchBegin(0, p);
        Host.RunFrame(Dt);
        Host.Input.TouchMove(0, p + new Vector2(1f, 0f));
        Host.RunFrame(Dt);
        // Down and moving are not taps.
        Assert.Empty(Calls());
        Host.Input.TouchEnd(0, p);
        Host.RunFrame(Dt);
        Assert.Equal(expected, string.Join("|", Calls()));
        Assert.Equal(walks, hero.navAgent!.agent!.IsMoving);
    }

    [Fact]
    public void OverTheInterfaceWithoutTouchesMeansPointerOrSelection()
    {
        var hero = Actor<MapBehavior>("Hero", 0f, 0f);
        hero.UseScreenClickAgent(false, null);
        var agent = hero.eventAgent!;
        Assert.False(agent.IsClickUI());
        var button = UiBox("Button", 0f, 0f, 50f, 50f);
        // No touch is down at this point, so the selected button alone makes the answer true.
        Engine.UI.EventSystem.Current!.SetSelected(button);
        Assert.True(agent.IsClickUI());
        Engine.UI.EventSystem.Current.SetSelected(null);
        // The selection is gone, so this answer rests on the touch at (10, 10), which lies inside
        // the 50 by 50 button.
        Host.Input.TouchBegin(0, new Vector2(10f, 10f));
        Host.RunFrame(Dt);
        Assert.True(agent.IsClickUI());
    }

    [Fact]
    public void PayloadsThroughLuaAreListsAndNeverNil()
    {
        var so = new SceneObject("Sign");
        Lua.SetGlobal("so", so);
        // A fresh component and one set to nil both give lists of length 0, so a script can use #
        // without a nil check. Lua integers come back as long and the vector part as double, hence
        // 0L, 8L and 2.0.
        var r = Run("""
            local d = so:AddComponent("EventData")
            local empty = #d:GetIntParams() .. "," .. #d:GetStrParams()
            d:SetID(4); d:SetIntParams({ 1, 2, 3 }); d:SetStringParams({ "a", "b" })
            local filled = d:GetID() .. ":" .. table.concat(d:GetIntParams(), ",") .. ":" .. table.concat(d.strParams, ",")
            d:SetIntParams(nil); d.id = 8
            local bounds = so:AddComponent("EventBounds"); bounds.size = Vector3(1, 2, 3)
            return empty, filled, #d:GetIntParams(), d.id, bounds.size.y
            """);
        Assert.Equal(new object?[] { "0,0", "4:1,2,3:a,b", 0L, 8L, 2.0 }, r);
    }

    [Fact]
    public void MapTexturesTakeTheSpriteRectangleAsScaleAndOffset()
    {
        // Each scale is the rectangle's size over the texture's, and each offset its corner over
        // the same. The sprite gives 128/256 and 64/128 = 0.5, then 64/256 and 32/128 = 0.25; the
        // alpha sprite gives 1 and 0.5, then 0 and 64/128 = 0.5.
        var tex = new Texture2D(256, 128, true, "atlas");
        var sprite = new Sprite(tex, new Rect(64f, 32f, 128f, 64f), new Vector2(0.5f, 0.5f));
        var alpha = new Sprite(tex, new Rect(0f, 64f, 256f, 64f), new Vector2(0.5f, 0.5f));
        // Both renderers start from this one material. The textures must land on per-renderer
        // instances, or Ground and Water would overwrite each other; the last check confirms that
        // this one stays untouched.
        var shared = new Material(Shader.Find("Standard")!);
        var a = new SceneObject("Ground");
        a.AddComponent<MeshRenderer>().SharedMaterial = shared;
        a.AddComponent<MapTexture>().texSprite = sprite;
        var b = new SceneObject("Water");
        b.AddComponent<MeshRenderer>().SharedMaterial = shared;
        var both = b.AddComponent<MapAlphaTexture>();
        both.texSprite = sprite;
        both.alphaSprite = alpha;
        Host.RunFrame(Dt);

        var m = a.GetComponent<MeshRenderer>()!.Material!;
        Assert.NotSame(shared, m);
        Assert.Same(tex, m.GetTexture("_MainTex"));
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0.25f), m.GetTextureScaleOffset("_MainTex"));
        var w = b.GetComponent<MeshRenderer>()!.Material!;
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0.25f), w.GetTextureScaleOffset("_MainTex"));
        Assert.Equal(new Vector4(1f, 0.5f, 0f, 0.5f), w.GetTextureScaleOffset("_AlphaTex"));
        Assert.Null(shared.GetTexture("_MainTex"));
    }
}
