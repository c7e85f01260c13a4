using System.Text.Json;
using Engine.Templates;

namespace Engine.Assets;

/// <summary>
/// A scene entry: {"format": "cf-scene/1", "roots": [template objects], "settings": {...}}. Each root is an object
/// in the template format; decoding registers the scene under the entry's name, and loading the scene copies
/// the roots into it. The settings (ambient light, navigation data) stay as JSON for the modules that read them.
/// </summary>
public sealed class SceneAsset : EngineObject
{
    public const string Format = "cf-scene/1";

    private readonly ObjectTemplate[] _roots;

    private readonly NavMeshData? _navMesh;

    private SceneAsset(string name, ObjectTemplate[] roots, string settings, NavMeshData? navMesh) : base(name)
    {
        _roots = roots;
        Settings = settings;
        _navMesh = navMesh;
    }

    public string Settings { get; }
    public int RootCount => _roots.Length;

    internal static SceneAsset? Decode(AssetDecodeContext ctx)
    {
        string where = $"{ctx.Source}: scene \"{ctx.Entry.Name}\"";
        JsonDocument doc;
        try { doc = JsonDocument.Parse(ctx.Data, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            Log.Error($"{where} is malformed JSON: {e.Message}");
            return null;
        }
        using (doc)
        {
            var top = doc.RootElement;
            if (top.ValueKind != JsonValueKind.Object || !top.TryGetProperty("format", out var f) || f.GetString() != Format)
            {
                Log.Error($"{where}: \"format\" must be \"{Format}\"");
                return null;
            }
            var roots = new List<ObjectTemplate>();
            if (top.TryGetProperty("roots", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                foreach (var root in list.EnumerateArray())
                {
                    var json = "{\"format\":\"" + TemplateLoader.Format + "\",\"root\":" + root.GetRawText() + "}";
                    var t = TemplateLoader.Load(json, $"{ctx.Entry.Name}[{i++}]", TemplateLoader.DefaultResolver ?? BundleResolver.Instance);
                    if (t == null)
                    {
                        foreach (var r in roots) AssetLifetime.Destroy(r);
                        return null;
                    }
                    roots.Add(t);
                }
            }
            var settings = top.TryGetProperty("settings", out var s) ? s.GetRawText() : "{}";
            // A bad walkable mesh costs the scene its navigation, not the scene itself.
            var navMesh = NavMeshData.FromSceneSettings(settings, out var navError);
            if (navError != null) Log.Error($"{where}: {navError}; the scene has no walkable mesh");
            var asset = new SceneAsset(ctx.Entry.Name, roots.ToArray(), settings, navMesh);
            if (Runtime.CurrentOrNull is { IsDisposed: false }) SceneManager.Register(ctx.Entry.Name, asset.Build);
            return asset;
        }
    }

    private void Build(Scene scene)
    {
        if (!IsAlive)
        {
            Log.Error($"Scene \"{Name}\" cannot be built: its bundle was unloaded");
            return;
        }
        // The mesh first, so agents in the scene bind to it as they are enabled.
        if (_navMesh != null) NavMesh.SetData(scene, _navMesh);
        foreach (var t in _roots)
        {
            var copy = t.Instantiate();
            // Scene objects keep their own names, without the copy suffix.
            if (copy != null) copy.Name = t.Root.Name;
        }
    }

    protected override void OnAssetDestroyed()
    {
        foreach (var t in _roots) AssetLifetime.Destroy(t);
    }
}
