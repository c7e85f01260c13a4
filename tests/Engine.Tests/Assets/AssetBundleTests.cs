/*
 * Writes small bundles to a temporary directory, opens them through AssetBundle and checks
 * loading, unloading, sweeping and error reports. Write makes the file for a test, and OnLog
 * gathers error lines so that a failed open can be matched to its message. Frames of the headless
 * host carry asynchronous loads and sweeps to their end, so a test has to run one before it reads
 * such a result. Open bundles are state shared beyond one test, which is why Dispose unloads them.
 */
using System.Text;
using Engine.Assets;
using Xunit;

namespace Engine.Tests.Assets;

public class AssetBundleTests : IDisposable
{
    private readonly HeadlessHost _host = EngineHost.CreateHeadless();
    /// <summary>
    /// The random suffix gives each test its own directory, so runs side by side do not touch each
    /// other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cfab-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _errors = new();

    public AssetBundleTests()
    {
        Directory.CreateDirectory(_dir);
        Log.AnyThreadMessage += OnLog;
    }

    private void OnLog(LogEntry e)
    {
        // The event can be raised on other threads, hence the lock around the list.
        if (e.Type == LogType.Error) lock (_errors) _errors.Add(e.Text);
    }

    public void Dispose()
    {
        // Unsubscribing keeps this instance from gathering the log lines of later tests. Bundles
        // are unloaded before the directory goes, since an open file can block its deletion on
        // some platforms.
        Log.AnyThreadMessage -= OnLog;
        AssetBundle.UnloadAllAssetBundles(true);
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Writes a bundle and returns its path. Without fill it holds three entries, readme, config
    /// and blob, which most tests rely on by name. prefix puts that many zero bytes in front, so
    /// the caller must open the file at the same offset.
    /// </summary>
    private string Write(string bundleName, int prefix = 0, Action<BundleWriter>? fill = null)
    {
        var w = new BundleWriter(bundleName);
        if (fill != null) fill(w);
        else
        {
            w.AddText("readme", "hello");
            w.AddText("config", "{\"n\":1}", BundleEntryType.DataAsset);
            w.Add("blob", BundleEntryType.Binary, new byte[] { 9, 8, 7 });
        }
        // Bundle names contain slashes; replacing them keeps the file directly in the test
        // directory, with no subfolder to create.
        var path = Path.Combine(_dir, bundleName.Replace('/', '_'));
        w.WriteToFile(path, new byte[prefix]);
        return path;
    }

    [Fact]
    public void Typed_loads_give_the_same_object_and_null_for_another_type()
    {
        var b = AssetBundle.LoadFromFile(Write("ui/a.assetpk"))!;
        Assert.Equal("ui/a.assetpk", b.Name);
        Assert.Equal(new[] { "readme", "config", "blob" }, b.GetAllAssetNames());
        Assert.True(b.Contains("blob"));
        // Asset names are compared with case.
        Assert.False(b.Contains("Blob"));

        var text = b.LoadAsset<TextAsset>("readme")!;
        Assert.Equal("hello", text.Text);
        Assert.Equal("readme", text.Name);
        Assert.Same(text, b.LoadAsset<TextAsset>("readme"));
        // The typed and untyped calls hand out one shared object, so a load does not decode a
        // second copy.
        Assert.Same(text, b.LoadAsset("readme"));
        Assert.Null(b.LoadAsset<DataAsset>("readme"));
        Assert.Null(b.LoadAsset<TextAsset>("missing"));
        Assert.Equal("{\"n\":1}", b.LoadAsset<DataAsset>("config")!.Json);
        Assert.Equal(3, b.LoadAllAssets().Length);
        Assert.Single(b.LoadAllAssets<BinaryAsset>());
    }

    [Fact]
    public void A_second_open_of_the_same_bundle_fails_until_the_first_is_unloaded()
    {
        var path = Write("ui/a.assetpk");
        var first = AssetBundle.LoadFromFile(path)!;
        // The refusal goes by the bundle being open already: the same path opens again once the
        // first is unloaded.
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains(_errors, e => e.Contains("another copy of bundle \"ui/a.assetpk\"") && e.Contains(path));
        first.Unload(false);
        // The variable still holds a reference, yet an unloaded bundle compares equal to null.
        Assert.True(first == null);
        Assert.NotNull(AssetBundle.LoadFromFile(path));
    }

    [Fact]
    public void A_bundle_left_open_by_an_ended_run_does_not_block_the_next_run()
    {
        var path = Write("ui/left.assetpk");
        Assert.NotNull(AssetBundle.LoadFromFile(path));
        // Ends the run with the bundle still open. Dispose will call this a second time after the
        // test, so the host has to accept that.
        _host.Dispose();
        using var next = EngineHost.CreateHeadless();
        Assert.NotNull(AssetBundle.LoadFromFile(path));
        AssetBundle.UnloadAllAssetBundles(true);
    }

    [Fact]
    public void Unload_true_destroys_loaded_objects_and_false_leaves_orphans_for_the_sweep()
    {
        var path = Write("ui/a.assetpk");
        var b = AssetBundle.LoadFromFile(path)!;
        var text = b.LoadAsset<TextAsset>("readme")!;
        // Passing true destroys the objects loaded from the bundle together with it; passing false
        // leaves them usable, as the text read further down shows.
        b.Unload(true);
        Assert.True(text == null);

        b = AssetBundle.LoadFromFile(path)!;
        text = b.LoadAsset<TextAsset>("readme")!;
        b.Unload(false);
        Assert.True(text != null);
        Assert.Equal("hello", text.Text);
        // The sweep only starts here and does its work in the next frame. The local variable does
        // not count as a use, so text is destroyed.
        var sweep = AssetServices.SweepUnused();
        Assert.False(sweep.IsDone);
        _host.RunFrame();
        Assert.True(sweep.IsDone);
        Assert.True(text == null);
    }

    /// <summary>
    /// Holds assets in a list field, so the sweep must look inside a component's collections to
    /// find them.
    /// </summary>
    private sealed class Shows : Component
    {
        public List<EngineObject> Items = new();
    }

    [Fact]
    public void The_sweep_keeps_orphans_the_live_scene_still_reaches()
    {
        var b = AssetBundle.LoadFromFile(Write("ui/a.assetpk"))!;
        var text = b.LoadAsset<TextAsset>("readme")!;
        var blob = b.LoadAsset<BinaryAsset>("blob")!;
        var config = b.LoadAsset<DataAsset>("config")!;
        var viewer = new SceneObject("viewer");
        // An inactive object still counts as part of the live scene.
        viewer.SetActive(false);
        viewer.AddComponent<Shows>().Items.Add(text);
        b.Unload(false);
        // The three assets differ in what holds them: text is reached through the viewer, config
        // is vouched for by this probe, and blob has neither and is destroyed.
        AssetServices.AddUsageProbe(o => ReferenceEquals(o, config));
        AssetServices.SweepUnused();
        _host.RunFrame();
        Assert.True(text != null);
        Assert.True(config != null);
        Assert.True(blob == null);
        EngineObject.Destroy(viewer);
        _host.RunFrame();
        // With the viewer destroyed, nothing in the scene reaches text, so this sweep takes what
        // the first one kept.
        AssetServices.SweepUnused();
        _host.RunFrame();
        Assert.True(text == null);
    }

    [Fact]
    public void Async_loads_finish_in_a_later_frame_and_give_null_once_the_bundle_is_gone()
    {
        var open = AssetBundle.LoadFromFileAsync(Write("ui/a.assetpk", prefix: 128), 128);
        Assert.False(open.IsDone);
        _host.RunFrame();
        Assert.True(open.IsDone);
        var b = open.assetBundle!;
        var r1 = b.LoadAssetAsync<TextAsset>("readme");
        var r2 = b.LoadAssetAsync<BinaryAsset>("blob");
        // Asks for a binary entry as text: the request still finishes, with a null asset.
        var r3 = b.LoadAssetAsync<TextAsset>("blob");
        Assert.True(_host.RunUntil(() => r1.IsDone && r2.IsDone && r3.IsDone, 5));
        Assert.Equal("hello", ((TextAsset)r1.asset!).Text);
        Assert.Equal(new byte[] { 9, 8, 7 }, ((BinaryAsset)r2.asset!).Bytes);
        Assert.Null(r3.asset);

        var late = b.LoadAssetAsync<TextAsset>("config");
        // The bundle goes before another frame runs. The request must still reach IsDone, or code
        // waiting for it would never go on.
        b.Unload(true);
        Assert.True(_host.RunUntil(() => late.IsDone, 5));
        Assert.Null(late.asset);
    }

    [Fact]
    public void Failed_opens_give_null_and_a_log_line_naming_the_file()
    {
        var path = Path.Combine(_dir, "junk.assetpk");
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes("this is no bundle at all, just text"));
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains(_errors, e => e.Contains(path) && e.Contains("wrong magic"));
        // An asynchronous open of a missing file still completes; the operation then carries the
        // reason in Error and has no bundle.
        var op = AssetBundle.LoadFromFileAsync(Path.Combine(_dir, "none.assetpk"));
        _host.RunFrame();
        Assert.True(op.IsDone);
        Assert.Null(op.assetBundle);
        Assert.NotNull(op.Error);
    }

    [Fact]
    public void Stream_bundles_read_lazily_and_leave_the_stream_to_the_caller()
    {
        var path = Write("ui/s.assetpk", prefix: 16);
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read);
        // The offset equals the prefix length given to Write. The stream must stay open while
        // assets are loaded, because entries are read from it on demand.
        var b = AssetBundle.LoadFromStream(stream, 16)!;
        Assert.Equal(new byte[] { 9, 8, 7 }, b.LoadAsset<BinaryAsset>("blob")!.Bytes);
        Assert.Equal("hello", b.LoadAsset<TextAsset>("readme")!.Text);
        b.Unload(false);
        // Unloading leaves the stream open, so closing it is up to the caller.
        Assert.True(stream.CanRead);
        stream.Dispose();
    }

    /// <summary>
    /// An asset type known only to this test, so that an object of this type can only come from the
    /// decoder registered below.
    /// </summary>
    private sealed class Probe(string name, string text) : EngineObject(name)
    {
        public string Text { get; } = text;
    }

    [Fact]
    public void Registered_decoders_serve_their_entry_type_and_unknown_kinds_load_as_bytes()
    {
        var path = Write("ui/t.assetpk", fill: w =>
        {
            // The payload need not be a real image, as the test's own decoder receives the bytes.
            w.AddText("tex", "png bytes", BundleEntryType.Texture);
            w.AddText("clip", "odd bytes", BundleEntryType.Unknown);
        });
        AssetDecoders.Register(BundleEntryType.Texture, ctx => new Probe(ctx.Entry.Name, Encoding.UTF8.GetString(ctx.Data)));
        try
        {
            var b = AssetBundle.LoadFromFile(path)!;
            Assert.Equal("png bytes", b.LoadAsset<Probe>("tex")!.Text);
            // The entry exists, but its decoder made a Probe, so asking for another type gives
            // null.
            Assert.Null(b.LoadAsset<BinaryAsset>("tex"));
            var clip = b.LoadAsset<BinaryAsset>("clip")!;
            // An entry of unknown kind comes back as plain bytes and keeps its entry type.
            Assert.Equal(BundleEntryType.Unknown, clip.EntryType);
            // Resolve goes by bundle name as well: the asset name matches, but no bundle called
            // ui/other.assetpk is open.
            Assert.Null(AssetServices.Resolve<Probe>("ui/other.assetpk", "tex", "test"));
            Assert.NotNull(AssetServices.Resolve<Probe>("ui/t.assetpk", "tex", "test"));
        }
        finally
        {
            // Registering replaces the decoder for other tests too, so the usual one is put back
            // even when an assertion fails.
            AssetDecoders.Register(BundleEntryType.Texture, SpriteDecoder.DecodeTexture);
        }
    }
}
