/*
 * Takes cut-scene content through the builder and back: Pack scans a content folder, writes the
 * one bundle found there to a temporary folder and loads it with the engine. The prologue test
 * then plays the loaded scene frame by frame, with a script hook and a log listener recording what
 * the driver reports, until the scene end arrives. The other tests feed malformed clip events
 * first to the scanner, which must throw, and then straight to the client's loader, which must log
 * and give no clip. The hook, resolver, bundles and time scale are static engine state, so the
 * constructor and Dispose set them up and put them back around each test.
 */
using ContentBuilder;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Templates;
using Xunit;

namespace ClientFramework.Tests;

/// <summary>
/// Cut-scenes as content: the prologue fixture "XuMu01" through the content builder into a bundle, its clips'
/// events reaching the driver by name; and the builder's checks of clip events.
/// </summary>
public sealed class CutsceneContentTests : FrameworkFixture
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so bundles written by one test cannot be
    /// picked up by another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cutscene-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the resolver as it was
    /// before the constructor sets it to null.
    /// </summary>
    private readonly IAssetResolver? _resolver = TemplateLoader.DefaultResolver;

    public CutsceneContentTests()
    {
        Directory.CreateDirectory(_dir);
        TemplateLoader.DefaultResolver = null;
    }

    /// <summary>
    /// The folder goes last, once the bundles loaded from it are unloaded.
    /// </summary>
    public override void Dispose()
    {
        Util.CallFunctionHook = null;
        TemplateLoader.DefaultResolver = _resolver;
        AssetBundle.UnloadAllAssetBundles(true);
        Time.TimeScale = 1f;
        base.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Builds, writes and reloads the bundle under contentRoot. Single throws unless the scan
    /// yields exactly one bundle. An entry either carries its bytes in Data or names a file to read
    /// them from.
    /// </summary>
    private AssetBundle Pack(string contentRoot)
    {
        TemplateLoader.DefaultResolver = null;
        var source = ContentScanner.Scan(contentRoot, new List<string>()).Single();
        var w = new BundleWriter(source.Name);
        foreach (var e in source.Entries) w.Add(e.Name, e.Type, e.Data ?? File.ReadAllBytes(e.File), e.Flags);
        var path = Path.Combine(_dir, source.Name);
        // A bundle name can hold a folder, as "story/bad.assetpk" does, so the parent folder has
        // to exist before the file is written.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        w.WriteToFile(path, Array.Empty<byte>());
        return AssetBundle.LoadFromFile(path)!;
    }

    [Fact]
    public void The_prologue_fixture_plays_from_its_bundle_to_Exit_and_ignores_what_follows()
    {
        var lua = new List<string>();
        var errors = new List<string>();
        // Warnings too: a reference the scene could not resolve would show here.
        void OnLog(LogEntry e) { if (e.Type != LogType.Log) errors.Add(e.Text); }
        Util.CallFunctionHook = (name, args) =>
        {
            // Only the modules the driver reports to: an overlay an earlier test left may translate texts.
            if (!name.StartsWith("TranslateTool.", StringComparison.Ordinal))
                lua.Add(name);
            return null;
        };
        Log.MainThreadMessage += OnLog;
        try
        {
            var bundle = Pack(Path.Combine(AppContext.BaseDirectory, "Fixtures", "prologue"));
            Assert.NotNull(bundle.LoadAsset<SceneAsset>("XuMu01"));
            SceneManager.Load("XuMu01");
            Host.RunFrames(3, 0.05f);
            // Three frames in, only the loading screen was asked for: the scene waits, with its
            // camera off, until CloseLoading is sent.
            Assert.Equal(new[] { "SceneGuideManager.ShowLoading" }, lua);
            var camera = SceneObject.Find("XuMu01_Camera")!;
            Assert.False(camera.GetComponent<Camera>()!.Enabled);

            // The scripts close their loading screen and tell the driver by name.
            Assert.True(SceneObject.Find("logic")!.SendMessage("CloseLoading"));
            Assert.True(camera.GetComponent<Camera>()!.Enabled);
            Assert.True(camera.GetComponent<ClipPlayer>()!.IsPlayingClip("camera_xumu01"));
            // At most 60 frames of 0.05, three seconds of play. If the end never comes, the loop
            // still stops and the comparison of calls below fails.
            for (int i = 0; i < 60 && !lua.Contains("AnimJuQingManager.OnSceneEnd"); i++)
                Host.RunFrame(0.05f);

            Assert.Equal(new[] { "SceneGuideManager.ShowLoading", "SceneGuideManager.CloseLoading", "SceneGuideManager.OnSceneEnd", "AnimJuQingManager.OnSceneEnd" }, lua);
            // Three messages from two bad lines: an unknown command logs its whole line, while a
            // Move past the last actor logs its index first and then the line.
            Assert.Equal(new[] { "Fly,away命令无效", "XUMU_Cmd_Move 下标错误>>>>>>>>5", "Move,5,1|0|0,1,0|0|0命令无效" }, errors);
            Assert.Equal(new[] { "7001" }, XUMU_AniEvent.StaticDialogue);
            Assert.Equal(1f, Time.TimeScale);
            // Exit has already been reported, so these ten frames only give later clip events the
            // time to fire.
            Host.RunFrames(10, 0.05f);
            // The line after "Exit" is ignored: the actor stays shown.
            Assert.True(SceneObject.Find("Prologue")!.Transform.Find("Boy")!.SceneObject.ActiveSelf);
        }
        finally
        {
            // The log event is static: without this the listener would outlive a failed assertion
            // and go on collecting from later tests.
            Log.MainThreadMessage -= OnLog;
        }
    }

    /// <summary>
    /// Writes one clip and returns the content root to scan, not the clip's path. The folders below
    /// "bundles" give the bundle name "story/bad.assetpk", and the file name gives the clip name
    /// "event_1_1"; the refusal test looks for both.
    /// </summary>
    private string WriteClip(string json)
    {
        var folder = Path.Combine(_dir, "content", "bundles", "story", "bad");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "bundle.json"), "{}");
        File.WriteAllText(Path.Combine(folder, "event_1_1.anim.json"), json);
        return Path.Combine(_dir, "content");
    }

    /// <summary>
    /// Each row is a clip and a part of the message it must cause. The first has its event at 2
    /// seconds in a clip of length 1, so a time is bounded by the clip's length as well as by 0.
    /// </summary>
    public static TheoryData<string, string> BadEvents => new()
    {
        { """{"length": 1, "events": [{"time": 2, "method": "Commond", "arg": "Exit"}]}""", "\"time\" must be a number of seconds from 0" },
        { """{"length": 1, "events": [{"time": -0.5, "method": "Commond"}]}""", "\"time\" must be" },
        { """{"length": 1, "events": [{"method": "Commond"}]}""", "\"time\" must be" },
        { """{"length": 1, "events": [{"time": 0, "method": "Commond(\"Exit\")"}]}""", "\"method\" must name a message method" },
        { """{"length": 1, "events": [{"time": 0, "method": ""}]}""", "\"method\" must name" },
        { """{"length": 1, "events": [{"time": 0, "method": "Commond", "arg": ["Exit"]}]}""", "\"arg\" must be a text or a number" },
        { """{"length": 1, "events": {"time": 0}}""", "\"events\" is not a list" },
        { """{"length": 1, "events": [""", "is not JSON" },
    };

    [Theory]
    [MemberData(nameof(BadEvents))]
    public void The_builder_refuses_a_clip_whose_events_the_client_could_not_send(string clip, string message)
    {
        var e = Assert.Throws<BuildException>(() => ContentScanner.Scan(WriteClip(clip), new List<string>()));
        Assert.Contains("story/bad.assetpk: clip \"event_1_1\"", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_clip_event_with_a_list_argument_is_refused_by_the_client_with_a_log()
    {
        var errors = new List<string>();
        void OnLog(LogEntry e) { if (e.Type == LogType.Error) errors.Add(e.Text); }
        Log.MainThreadMessage += OnLog;
        try
        {
            var w = new BundleWriter("story/bad.assetpk");
            // Written straight into the bundle, past the scanner's checks, so that the client's
            // own check of "arg" is what meets the object value.
            w.Add("event_1_1", BundleEntryType.AnimationClip,
                System.Text.Encoding.UTF8.GetBytes("""{"length": 1, "events": [{"time": 0, "method": "Commond", "arg": {"line": "Exit"}}]}"""), 0);
            var path = Path.Combine(_dir, "bad.assetpk");
            w.WriteToFile(path, Array.Empty<byte>());
            // One bad event costs the whole clip: the load gives null, not a clip without that
            // event.
            Assert.Null(AssetBundle.LoadFromFile(path)!.LoadAsset<Clip>("event_1_1"));
            Assert.Contains(errors, e => e.Contains("event_1_1") && e.Contains("not a text or a number"));
        }
        finally
        {
            Log.MainThreadMessage -= OnLog;
        }
    }
}
