/*
 * Takes a generated figure along the whole content path: its JSON is written to a temporary .gltf
 * file, GltfImporter turns that into bundle entries, and Pack writes these to a bundle and loads
 * it again. The first test instantiates the result and compares hierarchy, clips, material and
 * skinned vertices. The second damages the JSON before the import and expects a BuildException
 * that names the model. The default template resolver is static, so it is saved, cleared for the
 * test and put back in Dispose.
 */
using System.Text.Json.Nodes;
using ContentBuilder;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Templates;
using Xunit;

namespace ClientFramework.Tests.content;

/// <summary>The generated sample figure through the content builder's glTF import, into a bundle and back out as a playing model.</summary>
public sealed class GltfImportTests : IDisposable
{
    private readonly HeadlessHost _host = EngineHost.CreateHeadless();
    /// <summary>
    /// A fresh folder per test instance, so files of the same name from two tests cannot collide.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gltf-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the earlier resolver
    /// before the constructor clears it.
    /// </summary>
    private readonly IAssetResolver? _resolver = TemplateLoader.DefaultResolver;

    public GltfImportTests()
    {
        Directory.CreateDirectory(_dir);
        // References resolve straight from the loaded bundles, whatever resource manager an earlier test left.
        TemplateLoader.DefaultResolver = null;
    }

    public void Dispose()
    {
        TemplateLoader.DefaultResolver = _resolver;
        // Bundles are unloaded before the host goes and before the folder with the bundle file is
        // deleted.
        AssetBundle.UnloadAllAssetBundles(true);
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The optional edit receives the complete JSON text and returns what is written, which lets a
    /// test break a model that is otherwise valid.
    /// </summary>
    private string WriteModel(string name, Func<string, string>? edit = null)
    {
        var json = SampleModels.Figure(name, new[] { 1f, 0f, 0f, 1f });
        var path = Path.Combine(_dir, name + ".gltf");
        File.WriteAllText(path, edit != null ? edit(json) : json);
        return path;
    }

    private AssetBundle Pack(List<EntrySource> entries)
    {
        // This is the bundle name the tests also pass to Import. Keep the two equal, so that
        // references made during import match the bundle they are packed into.
        var w = new BundleWriter("model/test.assetpk");
        foreach (var e in entries) w.Add(e.Name, e.Type, e.Data!, e.Flags);
        var path = Path.Combine(_dir, "test.assetpk");
        w.WriteToFile(path, Array.Empty<byte>());
        return AssetBundle.LoadFromFile(path)!;
    }

    [Fact]
    public void A_generated_figure_round_trips_with_its_paths_skin_and_clips()
    {
        var entries = GltfImporter.Import(WriteModel("hero"), "hero", "model/test.assetpk");
        Assert.Contains(entries, e => e.Name == "hero" && e.Type == BundleEntryType.Template);
        Assert.Contains(entries, e => e.Name == "hero/run" && e.Type == BundleEntryType.AnimationClip);
        var bundle = Pack(entries);
        var template = bundle.LoadAsset<ObjectTemplate>("hero")!;
        var hero = template.Instantiate()!;

        foreach (var path in new[] { "root/Bip01/qua", "root/Blood", "root/shadow", "skin", "root/Bip01/Spine/Head" })
            Assert.True(hero.Transform.Find(path) != null, path);
        var player = hero.GetComponent<ClipPlayer>()!;
        // The order of the states is compared too, not just their names.
        Assert.Equal(new[] { "stand", "run", "attack", "idle_wave", "idle_look" }, player.States.Select(s => s.Name));
        // The bind pose check below depends on this: a clip that started by itself would already
        // have moved the vertices.
        Assert.False(player.PlayOnStart);
        Assert.Equal(0.8f, player["run"]!.Length, 3);
        var skin = hero.Transform.Find("skin")!.SceneObject.GetComponent<SkinnedRenderer>()!;
        Assert.Equal("Tesmo771/Cel Shader", skin.SharedMaterial!.Shader.Name);
        Assert.Equal(2.5f, skin.SharedMaterial.GetFloat("_Outline"));

        // At the bind pose the skinned mesh is the mesh; glTF's +z comes in as -z.
        _host.RunFrame();
        var baked = new Mesh();
        skin.BakeMesh(baked);
        var source = skin.SharedMesh!.Vertices;
        for (int i = 0; i < source.Length; i++) Assert.True((baked.Vertices[i] - source[i]).Magnitude < 1e-4f, $"vertex {i}");
        var head = hero.Transform.Find("root/Bip01/qua")!;
        Assert.Equal(new Vector3(0f, 1.4f, -0.1f), head.Position);

        // Running swings the left leg: the foot moves along z, and the hip bob moves the pelvis.
        GameObjectTool.PlayAni(hero, "run", 1f, 2);
        // Twelve frames at 60 per second make 0.2 s, a quarter of the 0.8 s run clip.
        _host.RunFrames(12, 1f / 60f);
        skin.BakeMesh(baked);
        // Takes the largest shift of any vertex, since parts of the body may hardly move at this
        // moment.
        float moved = Enumerable.Range(0, source.Length).Max(i => (baked.Vertices[i] - source[i]).Magnitude);
        Assert.True(moved > 0.1f, $"the run pose moves vertices ({moved})");
        Assert.True(hero.Transform.Find("root/Bip01")!.LocalPosition.Y < 1f);
    }

    /// <summary>
    /// The first value selects a case in Edit's switch, the second is text the error message must
    /// contain.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "missing buffer", "could not be read" },
        { "five weights", "hero" },
        { "index out of range", "hero" },
        { "extension", "hero" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Broken_models_are_refused_naming_the_asset(string fault, string says)
    {
        // A local function, so that it can read the fault while still fitting the one-argument
        // edit that WriteModel expects.
        string Edit(string json)
        {
            var root = JsonNode.Parse(json)!.AsObject();
            switch (fault)
            {
                case "missing buffer":
                    // No file of this name is written to the folder, so reading the buffer fails.
                    root["buffers"]![0]!["uri"] = "hero-missing.bin";
                    break;
                case "five weights":
                    var attrs = root["meshes"]![1]!["primitives"]![0]!["attributes"]!.AsObject();
                    // In glTF each JOINTS and WEIGHTS set carries four influences, so a second set
                    // goes beyond four per vertex. It reuses the first set's accessors, which
                    // leaves the extra set as the sole fault.
                    attrs["JOINTS_1"] = attrs["JOINTS_0"]!.GetValue<int>();
                    attrs["WEIGHTS_1"] = attrs["WEIGHTS_0"]!.GetValue<int>();
                    break;
                case "index out of range":
                    // The body's indices read as the shadow's: they point past the shadow's vertices.
                    var prims = root["meshes"]!.AsArray();
                    // The index is read out as a plain int because a JsonNode that already has a
                    // parent cannot be attached in a second place.
                    prims[0]!["primitives"]![0]!["indices"] = prims[1]!["primitives"]![0]!["indices"]!.GetValue<int>();
                    break;
                case "extension":
                    root["extensionsUsed"] = new JsonArray("KHR_draco_mesh_compression");
                    // A loader may skip an extension that is merely used, but one listed as
                    // required must be supported for the model to load.
                    root["extensionsRequired"] = new JsonArray("KHR_draco_mesh_compression");
                    break;
            }
            return root.ToJsonString();
        }
        var e = Assert.Throws<BuildException>(() => GltfImporter.Import(WriteModel("hero", Edit), "hero", "model/test.assetpk"));
        Assert.Contains("model hero", e.Message);
        Assert.True(e.Message.Contains(says), e.Message);
    }
}
