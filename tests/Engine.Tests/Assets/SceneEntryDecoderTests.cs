/*
 * Writes small bundles to disk, loads them back and checks how their JSON entries turn into
 * meshes, materials, shaders and clips. Each test builds its bundle through the Bundle helper,
 * then asks for assets by entry name. The constructor hooks the log before any test runs, because
 * some outcomes, such as a refused mesh or an unknown shader, are checked through log lines.
 * Dispose undoes the setup in a fixed order.
 */
using Engine.Animation;
using Engine.Assets;
using Xunit;

namespace Engine.Tests.Assets;

public class SceneEntryDecoderTests : IDisposable
{
    private readonly HeadlessHost _host = EngineHost.CreateHeadless();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cfsd-" + Guid.NewGuid().ToString("N"));
    private readonly List<LogEntry> _logs = new();

    public SceneEntryDecoderTests()
    {
        Directory.CreateDirectory(_dir);
        Log.AnyThreadMessage += OnLog;
    }

    private void OnLog(LogEntry e)
    {
        // The handler can be called from any thread, and List does not support concurrent writes.
        lock (_logs) _logs.Add(e);
    }

    /// <summary>
    /// The log hook goes first so that teardown adds no entries. Bundles are unloaded while the
    /// host still exists, and the directory is deleted once nothing loaded from it remains.
    /// </summary>
    public void Dispose()
    {
        Log.AnyThreadMessage -= OnLog;
        AssetBundle.UnloadAllAssetBundles(true);
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    private AssetBundle Bundle(params (string Name, BundleEntryType Type, string Json)[] entries)
    {
        var w = new BundleWriter("model/test.assetpk");
        foreach (var e in entries) w.AddText(e.Name, e.Json, e.Type);
        // A new GUID per call keeps two bundles in one test from sharing a file.
        var path = Path.Combine(_dir, "b" + Guid.NewGuid().ToString("N"));
        w.WriteToFile(path, Array.Empty<byte>());
        return AssetBundle.LoadFromFile(path)!;
    }

    [Fact]
    public void Mesh_material_shader_and_clip_entries_decode()
    {
        var b = Bundle(
            ("tri", BundleEntryType.Mesh, """{"vertices":[0,0,0, 0,1,0, 1,0,0], "uv":[0,0, 0,1, 1,0], "boneWeights":[0,1,0,0,0,0,0,0, 0,0.5,1,0.5,0,0,0,0, 1,1,0,0,0,0,0,0], "bindPoses":[1,0,0,0,0,1,0,0,0,0,1,0,0,0,0,1, 1,0,0,0,0,1,0,0,0,0,1,0,0,0,0,1], "subMeshes":[[0,1,2]]}"""),
            ("skin", BundleEntryType.Material, """{"shader":"Tesmo771/Cel Shader","floats":{"_Outline":2},"colors":{"_Color":[1,0,0,1]},"textures":{"_MainTex":{"scale":[2,2],"offset":[0.5,0]}}}"""),
            ("odd", BundleEntryType.Material, """{"shader":"Nobody/Has This"}"""),
            ("cel", BundleEntryType.Shader, """{"name":"Tesmo771/Cel Shader"}"""),
            ("run", BundleEntryType.AnimationClip, """{"length":0.8,"wrapMode":2,"curves":[{"path":"root/Bip01","property":"PositionY","keys":[[0,0],[0.8,1]]}],"events":[{"time":0.4,"method":"OnStep","arg":"left"},{"time":0.2,"method":"Hit","arg":3}]}"""));

        var mesh = b.LoadAsset<Mesh>("tri")!;
        Assert.Equal(3, mesh.VertexCount);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.Triangles);
        // Each vertex takes eight numbers, read as four pairs of bone index and weight. The second
        // vertex has 0,0.5 and 1,0.5, so bones 0 and 1 share it equally.
        Assert.Equal(new BoneWeight(0, 0.5f, 1, 0.5f), mesh.BoneWeights[1]);
        // Bounds are worked out from the vertices: x and y both span 0 to 1 and z stays 0, which
        // puts the centre at (0.5, 0.5, 0).
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), mesh.Bounds.Center);

        var skin = b.LoadAsset<Material>("skin")!;
        Assert.Equal(("Tesmo771/Cel Shader", 2f), (skin.Shader.Name, skin.GetFloat("_Outline")));
        // Scale fills the first two components and offset the last two.
        Assert.Equal(new Vector4(2f, 2f, 0.5f, 0f), skin.GetTextureScaleOffset("_MainTex"));

        // A shader name that cannot be found falls back to Standard and leaves exactly one log
        // line naming it.
        Assert.Equal("Standard", b.LoadAsset<Material>("odd")!.Shader.Name);
        Assert.Single(_logs, l => l.Text.Contains("Nobody/Has This"));
        Assert.Same(Shader.Find("Tesmo771/Cel Shader"), b.LoadAsset<Shader>("cel"));

        var clip = b.LoadAsset<Clip>("run")!;
        Assert.Equal((0.8f, WrapMode.Loop), (clip.Length, clip.WrapMode));
        // Events come out sorted by time, not in JSON order: Hit at 0.2 precedes OnStep at 0.4, so
        // index 0 below is Hit.
        Assert.Equal(new[] { "Hit", "OnStep" }, clip.Events.Select(e => e.Method));
        Assert.Equal(3, clip.Events[0].Argument);
        Assert.Equal(("root/Bip01", ClipProperty.PositionY), (clip.Curves[0].Path, clip.Curves[0].Property));

        b.Unload(true);
        // The shader stays findable by name even after its bundle is unloaded along with its
        // assets.
        Assert.NotNull(Shader.Find("Tesmo771/Cel Shader"));
    }

    public static TheoryData<string, string> BadMeshes => new()
    {
        { "index past the vertices", """{"vertices":[0,0,0, 0,1,0, 1,0,0], "subMeshes":[[0,1,3]]}""" },
        { "not whole triangles", """{"vertices":[0,0,0, 0,1,0, 1,0,0], "subMeshes":[[0,1]]}""" },
        { "short normals", """{"vertices":[0,0,0, 0,1,0, 1,0,0], "normals":[0,1,0]}""" },
        { "bone outside the bind poses", """{"vertices":[0,0,0], "bindPoses":[1,0,0,0,0,1,0,0,0,0,1,0,0,0,0,1], "boneWeights":[3,1,0,0,0,0,0,0]}""" },
        { "not json", "{\"vertices\": [0,0" },
    };

    [Theory]
    [MemberData(nameof(BadMeshes))]
    public void Bad_mesh_entries_are_refused_with_a_log_line(string why, string json)
    {
        // The label only names the case in the test output; the discard marks it as used.
        _ = why;
        int before = Mesh.LiveCount;
        var b = Bundle(("bad", BundleEntryType.Mesh, json));
        Assert.Null(b.LoadAsset<Mesh>("bad"));
        Assert.Contains(_logs, l => l.Type == LogType.Error && l.Text.Contains("\"bad\""));
        // A refused entry must not leave a half-built mesh counted as live.
        Assert.Equal(before, Mesh.LiveCount);
    }
}
