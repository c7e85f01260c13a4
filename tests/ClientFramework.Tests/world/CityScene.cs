/*
 * Builds the scene in which role tests run and lets them tap it and read back which script
 * callbacks fired. The constructor sets the screen size first, then the walkable mesh, camera,
 * ground and main role, and last loads the Lua callbacks and hands the role to them. A derived
 * test passes callbacks from Fn to the role, taps through Tap and compares what Calls returns. The
 * box and floor builders sit in a static helper class, so they work without this base class.
 */
using ClientFramework;
using ClientFramework.Tests.Exposure;
using Engine;
using Engine.Animation;
using Engine.Lua;

namespace ClientFramework.Tests.World;

/// <summary>
/// A small city for the role tests: a camera looking straight down over the origin, a walkable floor,
/// a ground slab on "Surface", and a main role with "stand", "run" and two idle clips. Callbacks append
/// to the Lua list "calls".
/// </summary>
public abstract class CityScene : ExposureFixture
{
    protected const float Dt = 1f / 60f;
    protected readonly SceneObject CameraObject;
    protected readonly SceneObject Ground;
    protected readonly NavBehaviour Main;

    protected CityScene()
    {
        Screen.Resize(1280, 720);
        NavMesh.SetData(SceneManager.ActiveScene, WorldFixtureHelpers.Floor());
        CameraObject = new SceneObject("SceneCamera");
        CameraObject.AddComponent<Camera>();
        CameraObject.Transform.Position = new Vector3(0f, 30f, 0f);
        CameraObject.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        // The slab is 1 high and centred at y = -0.5, so its top lies at y = 0, level with the
        // walkable mesh and with the plane ScreenOf aims at.
        Ground = WorldFixtureHelpers.Box("Ground", new Vector3(0f, -0.5f, 0f), "Surface", new Vector3(60f, 1f, 60f));
        var role = new SceneObject("MainRole");
        role.Transform.Position = new Vector3(8f, 0f, 8f);
        var clips = role.AddComponent<ClipPlayer>();
        // The idle clips play once, so they can end and give way to "stand"; the other two loop.
        foreach (var (name, length) in new[] { ("stand", 1f), ("run", 0.8f), ("idle1", 2f), ("idle2", 2f) })
            clips.AddClip(new Clip(name, length, name.StartsWith("idle") ? WrapMode.Once : WrapMode.Loop), name);
        Main = role.AddComponent<NavBehaviour>();
        Main.SetRoleType(1);
        Main.SetCamera(CameraObject);
        // moveOnGround is nil here, so a ground tap is just logged until a test sets it to true.
        Run("""
            calls = {}
            function onBuilding(id, obj, hit, canvas) calls[#calls + 1] = "building " .. id .. " " .. obj.name end
            function onRole(objID, obj, roleType, hit, canvas) calls[#calls + 1] = "role " .. objID .. " " .. roleType end
            function onGround(obj, hit, canvas)
              calls[#calls + 1] = string.format("ground %s %.1f %.1f", obj.name, hit.x, hit.z)
              if moveOnGround then role:MoveTo(hit.x, hit.y, hit.z) end
            end
            function arrived(t) calls[#calls + 1] = "arrived " .. t.tag end
            """);
        // onGround looks "role" up when it runs, so setting the global after the chunk is early
        // enough.
        Lua.SetGlobal("role", Main);
    }

    protected static SceneObject Box(string name, Vector3 at, string layer, Vector3? size = null) => WorldFixtureHelpers.Box(name, at, layer, size);

    protected LuaFunction Fn(string name) => (LuaFunction)Lua.GetGlobal(name)!;

    /// <summary>
    /// Splitting an empty string would give one empty entry, so an empty list is turned into an
    /// empty array first.
    /// </summary>
    protected string[] Calls() => Run("return table.concat(calls, '|')")[0] is string s && s.Length > 0 ? s.Split('|') : [];

    /// <summary>A finger down and up over the screen point under the world point (x, z).</summary>
    protected void Tap(float x, float z)
    {
        var p = ScreenOf(x, z);
        Host.Input.TouchBegin(0, p);
        Host.RunFrame(Dt);
        // The frame between down and up lets the role see the press before the release.
        Host.Input.TouchEnd(0, p);
        Host.RunFrame(Dt);
    }

    protected Vector2 ScreenOf(float x, float z)
    {
        var cam = CameraObject.GetComponent<Camera>()!;
        var s = cam.WorldToScreenPoint(new Vector3(x, 0f, z));
        return new Vector2(s.X, s.Y);
    }
}

internal static class WorldFixtureHelpers
{
    public static SceneObject Box(string name, Vector3 at, string layer, Vector3? size = null)
    {
        var so = new SceneObject(name) { Layer = Layers.NameToLayer(layer) };
        so.Transform.Position = at;
        so.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        return so;
    }

    /// <summary>
    /// Covers -size to size on x and z with unit squares: size 20 gives 41 × 41 vertices and 40 ×
    /// 40 polygons.
    /// </summary>
    public static NavMeshData Floor(int size = 20)
    {
        var vertices = new List<Vector3>();
        int n = 2 * size;
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                vertices.Add(new Vector3(x - size, 0f, z - size));
        var polygons = new List<IReadOnlyList<int>>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // A row holds n + 1 vertices. With n = 40, x = 2 and z = 1, i is 43 and the square
                // is 43, 84, 85, 44.
                int i = z * (n + 1) + x;
                polygons.Add(new[] { i, i + n + 1, i + n + 2, i + 1 });
            }
        return NavMeshData.Create(vertices, polygons, out var error) ?? throw new InvalidOperationException(error);
    }
}
