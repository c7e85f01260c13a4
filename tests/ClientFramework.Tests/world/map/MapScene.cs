using ClientFramework;
using ClientFramework.Tests.Exposure;
using Engine;
using Engine.Animation;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework.Tests.World;

/// <summary>
/// A small 2D map: a 60 × 60 walkable square around the origin with a square lake at (10..14, 10..14), an
/// orthographic camera looking down +z (screen right is map +x, screen up map +y, 10 units per half
/// height). Actors get "stand", "run" (loops) and "idle" 1 s, "attack" 0.5 s (once). Script callbacks
/// append to the Lua list "calls".
/// </summary>
public abstract class MapScene : ExposureFixture
{
    protected const float Dt = 1f / 60f;
    protected readonly NavArea2D Area;
    protected readonly SceneObject MapCameraObject;
    protected readonly Camera MapCamera;

    protected readonly SceneObject Canvas;

    protected MapScene()
    {
        Screen.Resize(1280, 720);
        TouchEmulation.Enabled = false;
        Util.CallFunctionHook = (name, a) => Lua.CallFunction(name, a);
        Canvas = UiScene.NewCanvas();
        MapBehavior.Random = new EngineRandom(11);
        FSMAgent.Random = new EngineRandom(12);
        var map = new SceneObject("Map");
        Area = map.AddComponent<NavArea2D>();
        Area.SetPolygons(
            new[] { new[] { new Vector2(-30f, -30f), new Vector2(30f, -30f), new Vector2(30f, 30f), new Vector2(-30f, 30f) } },
            new[] { new[] { new Vector2(10f, 10f), new Vector2(14f, 10f), new Vector2(14f, 14f), new Vector2(10f, 14f) } });
        MapCameraObject = new SceneObject("MapCamera") { Tag = "MainCamera" };
        MapCamera = MapCameraObject.AddComponent<Camera>();
        MapCamera.Orthographic = true;
        MapCamera.OrthographicSize = 10f;
        MapCameraObject.Transform.Position = new Vector3(0f, 0f, -20f);
        Run("""
            calls = {}
            function note(...)
              local parts = {}
              for i = 1, select('#', ...) do
                local v = select(i, ...)
                if type(v) == "number" then v = string.format("%.2f", v)
                elseif type(v) == "table" and v.x ~= nil then v = string.format("(%.1f,%.1f)", v.x, v.y)
                elseif type(v) == "table" then
                  local items = {}
                  for j = 1, #v do
                    local e = v[j]
                    items[#items + 1] = type(e) == "table" and string.format("(%.1f,%.1f)", e.x, e.y) or tostring(e)
                  end
                  v = "[" .. table.concat(items, ",") .. "]"
                elseif type(v) == "userdata" then v = v.name or tostring(v)
                else v = tostring(v) end
                parts[#parts + 1] = v
              end
              calls[#calls + 1] = table.concat(parts, " ")
            end
            """);
    }

    public override void Dispose()
    {
        Util.CallFunctionHook = null;
        MapBehavior.Random = EngineRandom.Shared;
        FSMAgent.Random = EngineRandom.Shared;
        NavBehaviourMap.UPLOAD_INTERVAL = 0.1f;
        ScrollCircleMap.UPLOAD_INTERVAL = 0.1f;
        base.Dispose();
    }

    protected static ClipPlayer Clips(SceneObject so)
    {
        var clips = so.AddComponent<ClipPlayer>();
        clips.PlayOnStart = false;
        foreach (var (name, length, once) in new[] { ("stand", 1f, false), ("run", 0.8f, false), ("idle", 1f, true), ("attack", 0.5f, true) })
            clips.AddClip(new Clip(name, length, once ? WrapMode.Once : WrapMode.Loop), name);
        return clips;
    }

    /// <summary>An actor at (x, y) with clips and the component chain, after its first frame.</summary>
    protected T Actor<T>(string name, float x, float y) where T : MapBehavior, new()
    {
        var so = new SceneObject(name);
        so.Transform.Position = new Vector3(x, y, 0f);
        Clips(so);
        var b = so.AddComponent<T>();
        Host.RunFrame(Dt);
        return b;
    }

    /// <summary>A raycast-target panel over screen pixels (x, y) to (x + w, y + h).</summary>
    protected SceneObject UiBox(string name, float x, float y, float w, float h) =>
        UiScene.PixelRect(Canvas.Transform, name, x, y, w, h);

    /// <summary>A tappable object on the "Role" layer: a 2 × 2 × 2 box at (x, y).</summary>
    protected static SceneObject RoleBox(string name, float x, float y)
    {
        var so = new SceneObject(name) { Layer = Layers.NameToLayer("Role") };
        so.Transform.Position = new Vector3(x, y, 0f);
        so.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        return so;
    }

    protected LuaFunction Fn(string code) => (LuaFunction)Run("return " + code)[0]!;

    protected string[] Calls() => Run("return table.concat(calls, '|')")[0] is string s && s.Length > 0 ? s.Split('|') : [];

    protected void ClearCalls() => Run("calls = {}");

    protected Vector2 ScreenOf(float x, float y)
    {
        var s = MapCamera.WorldToScreenPoint(new Vector3(x, y, 0f));
        return new Vector2(s.X, s.Y);
    }
}
