/*
 * Gives content tests a real package on disk and a running engine that reads it. The constructor
 * follows a fixed order: reset shared state, write sources, set the package form, run beforeStart,
 * build, then start the host. Tests send requests through Load, Settle and UnloadPass, which
 * advance frames by hand. AppConst, AppFacade, BuiltIns and AssetDecoders are static, so two
 * fixtures must not be alive at once, and Dispose has to put the shared state back.
 */
using ContentBuilder;
using Engine;
using Engine.Assets;
using Engine.Templates;
using Engine.UI;

namespace ClientFramework.Tests.resources;

/// <summary>
/// Builds a small content set with the content builder into a package folder of one form, starts a headless
/// engine over it with the bundle loader and the asset cache registered, and initialises the loader.
/// Bundles: ui/common (shared), ui/panel_a and ui/panel_b (both depend on ui/common), lang/words (with "en").
/// </summary>
public sealed class ContentFixture : IDisposable
{
    public const string BundleId = "com.test.client";

    /// <summary>
    /// Sources searches this text for the quoted names "icons" and "Hud" to derive the Broken
    /// template, so changing either here also changes what that copy contains.
    /// </summary>
    private const string HudTemplate = """
        {
          "format": "cf-template/1",
          "root": {
            "id": 1, "name": "Hud", "rectTransform": { "sizeDelta": [100, 40] },
            "components": [ { "type": "Image", "fields": { "Sprite": { "$asset": { "bundle": "icons", "name": "gem" } } } } ],
            "children": [
              { "id": 2, "name": "Label", "rectTransform": { "sizeDelta": [100, 20] },
                "components": [ { "type": "Text", "fields": { "Text": "hp", "Font": { "$asset": { "bundle": "font/main", "name": "Main" } } } } ] }
            ]
          }
        }
        """;

    /// <summary>
    /// Both roots carry id 1 and the builder accepts it, so an id need not be unique across the
    /// whole scene. The walkable mesh is one square, 4 by 4.
    /// </summary>
    private const string WorldScene = """
        { "format": "cf-scene/1",
          "roots": [
            { "id": 1, "name": "Ground" },
            { "id": 1, "name": "HudRoot", "rectTransform": {},
              "components": [ { "type": "Image", "fields": { "Sprite": { "$asset": { "bundle": "icons", "name": "gem" } } } } ] } ],
          "settings": { "ambient": [0.2, 0.2, 0.2, 1],
                        "navMesh": { "vertices": [[0,0,0],[4,0,0],[4,0,4],[0,0,4]], "polygons": [[0,1,2,3]] } } }
        """;

    /// <summary>
    /// Holds the decoder that was installed before Start replaced it, so that Dispose can put it
    /// back; null is a valid value.
    /// </summary>
    private Func<byte[], string, Texture2D?>? _imageDecoder;
    /// <summary>
    /// A new GUID for each fixture keeps leftovers of one run out of the next.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "cf-content-" + Guid.NewGuid().ToString("N"));
    public HeadlessHost Host { get; private set; } = null!;
    public ResourceManager Res { get; private set; } = null!;
    public AssetManager Cache { get; private set; } = null!;
    public LogLines Log { get; } = new();
    public PackageForm Form { get; }
    /// <summary>
    /// A folder given by the caller lies outside Root, so Dispose does not delete it. Source writes
    /// into that folder too.
    /// </summary>
    public string Content => _contentSource ?? Path.Combine(Root, "content");
    public string StreamingAssets => Path.Combine(Root, "Data", "StreamingAssets");
    public string Cdn => Path.Combine(Root, "out", "cdn");

    /// <summary>
    /// beforeStart runs after the default sources and settings but before the build, so it can add
    /// bundles or override AppConst values. With initialize false the managers exist but no
    /// manifest is loaded, which leaves the call to Res.Initialize to the test.
    /// </summary>
    public ContentFixture(PackageForm form = PackageForm.Plain, Action<ContentFixture>? beforeStart = null, bool initialize = true, string? contentSource = null)
    {
        AppFacade.ResetForTests();
        // Known settings: an earlier test may have left none, and this fixture's folder holds no settings file.
        TestSecurity.Install();
        _contentSource = contentSource;
        if (contentSource == null) Sources();
        Form = form;
        // The form turns on at most one of NeedXor and NeedFilePrefix; Plain leaves both off. The
        // keys and prefixes are set in all cases and stay the same between forms.
        AppConst.NeedXor = form == PackageForm.Xor;
        AppConst.XorKey = "abcdefghi";
        AppConst.XorPrefix = "TESTPREFIXAB-";
        AppConst.XorPrefixBundleID = BundleId;
        AppConst.NeedFilePrefix = form == PackageForm.Prefix;
        AppConst.FilePrefix = "DE";
        AppConst.FilePrefixBundleID = BundleId;
        AppConst.EncodeAssetBundleOff = 128;
        AppConst.BundleIdSource = () => BundleId;
        beforeStart?.Invoke(this);
        Rebuild();
        Start(initialize);
    }

    private readonly string? _contentSource;

    private void Sources()
    {
        Source("ui/common", null, ("common_text.txt", "common"), ("shared.data.json", "{\"v\":1}"));
        Source("ui/panel_a", new[] { "ui/common" }, ("a1.txt", "A1"), ("a2.txt", "A2"), ("a3.txt", "A3"));
        Source("ui/panel_b", new[] { "ui/common", "lang/words" }, ("b1.txt", "B1"));
        Source("lang/words", null, ("hello.txt", "你好"));
        // The image and font bytes are plain text, which works because Start installs decoders
        // that ignore them.
        Source("atlas/icons", null, ("sheet.png", "not really a png"),
            ("gem.sprite.json", "{\"texture\":{\"bundle\":\"atlas/icons.assetpk\",\"name\":\"sheet\"},\"rect\":[0,0,2,2],\"pivot\":[0.5,0.5]}"));
        Source("font/main", null, ("Main.ttf", "not really a font"));
        // Broken is the Hud template with its sprite pointed at atlas/none, which no folder
        // builds. That bundle is kept out of the dependency list, since the builder refuses a
        // dependency it cannot find.
        Source("ui/hud", new[] { "atlas/icons", "font/main" }, ("Hud.template.json", HudTemplate),
            ("World.scene.json", WorldScene),
            ("Broken.template.json", HudTemplate.Replace("\"icons\"", "\"atlas/none\"").Replace("\"Hud\"", "\"Broken\"")));
        // The folder name adds the language to the bundle name. Rebuild asks for "en", so
        // hello.txt reads "hello" there and keeps its Chinese text in the default variant.
        Directory.CreateDirectory(Path.Combine(Content, "bundles", "lang", "words.en"));
        File.WriteAllText(Path.Combine(Content, "bundles", "lang", "words.en", "hello.txt"), "hello");
    }

    private void Start(bool initialize)
    {
        Host = EngineHost.CreateHeadless(new HeadlessOptions { DataFolder = Path.Combine(Root, "Data") });
        // The window backend decodes images and fonts; headless tests stand in for it.
        _imageDecoder = BuiltIns.ImageDecoder;
        // An image of any content becomes a 4 by 4 texture, large enough for the 2 by 2 rect of
        // the gem sprite.
        BuiltIns.ImageDecoder = (bytes, name) => new Texture2D(4, 4, name: name);
        AssetDecoders.Register(BundleEntryType.Font, ctx => new Font(ctx.Entry.Name, new FixedAdvanceGlyphSource()));
        var holder = new SceneObject("GameManager");
        // Keeps the holder alive when a test loads a scene such as World.
        SceneManager.KeepAcrossLoads(holder);
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        AppFacade.Instance.AddManager<AssetManager>(ManagerName.Asset);
        Res = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!;
        Cache = AppFacade.Instance.GetManager<AssetManager>(ManagerName.Asset)!;
        Host.RunFrame();
        if (initialize)
        {
            bool ok = false;
            Res.Initialize("StreamingAssets", () => ok = true);
            // A manifest that does not arrive stops the test here with the logged errors, before
            // later requests fail for less obvious reasons.
            if (!Host.RunUntil(() => ok, 20)) throw new InvalidOperationException("manifest did not load: " + string.Join(" | ", Log.Errors));
        }
    }

    /// <summary>
    /// Null deps gives an empty dependency list. Files go straight into the bundle folder; no
    /// subfolders are created, so a caller needing them must write those files itself.
    /// </summary>
    public void Source(string bundle, string[]? deps, params (string File, string Text)[] files)
    {
        var dir = Path.Combine(Content, "bundles", bundle);
        Directory.CreateDirectory(dir);
        var depText = deps == null ? "" : string.Join(",", deps.Select(d => "\"" + d + "\""));
        File.WriteAllText(Path.Combine(dir, "bundle.json"), "{\"dependencies\":[" + depText + "]}");
        foreach (var (f, t) in files) File.WriteAllText(Path.Combine(dir, f), t);
    }

    /// <summary>Builds the content into the package folder the engine reads.</summary>
    public void Rebuild()
    {
        var result = BundleBuilder.Build(Content, "Android", new[] { "en" }, "1.0");
        // The old package is removed first, so files of dropped bundles or of another form cannot
        // linger beside the new ones.
        if (Directory.Exists(StreamingAssets)) Directory.Delete(StreamingAssets, true);
        PackageLayout.WriteCdn(result, Cdn);
        PackageLayout.WritePackage(result, StreamingAssets);
    }

    /// <summary>The package file of a bundle in this fixture's form.</summary>
    public string PackagePath(string bundle) => Path.Combine(StreamingAssets, PackageLayout.BundleFileName(bundle));

    /// <summary>Runs the queued loads: a few frames are enough for any request of the fixture.</summary>
    public void Settle(int frames = 12) => Host.RunFrames(frames);

    /// <summary>
    /// Starts a request and runs frames until its callback delivers an array, which also works if
    /// the callback comes at once. The bool returned by start is ignored, so a request that is
    /// turned down without a callback ends in the exception, as does one answered with a null
    /// array.
    /// </summary>
    public EngineObject?[] Load(Func<Action<EngineObject?[]>, bool> start)
    {
        EngineObject?[]? got = null;
        start(objs => got = objs);
        if (!Host.RunUntil(() => got != null, 30)) throw new InvalidOperationException("request never answered");
        return got!;
    }

    public int Ref(string bundle) => Res.GetAssetBundleRef(bundle);

    /// <summary>
    /// The pass reports its end through a callback, so frames are run until it comes; reference
    /// counts read after this call reflect a finished pass.
    /// </summary>
    public void UnloadPass()
    {
        bool done = false;
        Res.UnloadResource(() => done = true);
        if (!Host.RunUntil(() => done, 30)) throw new InvalidOperationException("unload pass never ended");
    }

    public void Dispose()
    {
        // Bundles are unloaded before the host goes, and the folder is deleted last, since an open
        // file in it can block deletion on some systems.
        AssetBundle.UnloadAllAssetBundles(true);
        BuiltIns.ImageDecoder = _imageDecoder;
        // Unlike the image decoder, the font decoder was not saved, so a fixed one that wraps the
        // raw bytes is registered again.
        AssetDecoders.Register(BundleEntryType.Font, typeof(BinaryAsset), ctx => new BinaryAsset(ctx.Entry.Name, ctx.Data, ctx.Entry.Type));
        Host.Dispose();
        AppFacade.ResetForTests();
        ResourceManager.OutsideTest = null;
        AppConst.ResetToDefaults();
        Log.Dispose();
        // An IOException leaves the temporary folder behind without failing the test; other
        // exception types still pass through.
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}
