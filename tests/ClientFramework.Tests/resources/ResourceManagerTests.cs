/*
 * Runs ResourceManager against small bundles built by ContentFixture and checks name lookup,
 * reference counts, shared loads, unloading and failures. In the fixture ui/panel_a depends on
 * ui/common, and ui/panel_b on ui/common and lang/words. Requests are asynchronous: Request waits
 * for its answer, while tests that need overlapping requests call LoadAsset directly and then
 * Settle. Unloading only lowers counts; bundles leave memory in UnloadPass, by a forced unload or
 * on a language switch. Tests that change the manifest or platform bundle create the fixture with
 * initialize off and call Initialize themselves.
 */
using ContentBuilder;
using Engine;
using Engine.Assets;
using Xunit;

namespace ClientFramework.Tests.resources;

public class ResourceManagerTests
{
    /// <summary>
    /// Gives null for a missing asset, one of another type or a destroyed one; the bare t in the
    /// test asks the engine whether the object is still alive.
    /// </summary>
    private static string? Text(EngineObject? o) => o is TextAsset t && t ? t.Text : null;

    /// <summary>
    /// Loads and waits for the callback, returning its array with one slot per requested name. With
    /// needRef false the request leaves the counts of a loaded bundle as they are.
    /// </summary>
    private static EngineObject?[] Request(ContentFixture f, string bundle, string[]? names, bool needRef = true) =>
        f.Load(cb => { f.Res.LoadAsset<TextAsset>(bundle, names, cb, null, needRef); return true; });

    [Fact]
    public void Names_resolve_by_case_extension_short_name_and_language()
    {
        using var f = new ContentFixture();
        var r = f.Res;
        Assert.Equal("ui/panel_a.assetpk", r.GetRealABName("UI/Panel_A"));
        Assert.Equal("ui/panel_a.assetpk", r.GetRealABName("panel_a"));
        // A name that already has an extension is only put in lower case; it need not exist in the
        // manifest, unlike the bare "nothing" below.
        Assert.Equal("ui/x.y", r.GetRealABName("UI/x.y"));
        Assert.Null(r.GetRealABName("nothing"));
        // The platform bundle keeps its capital letter, so it must not go through the
        // lower-casing.
        Assert.Equal("Android", r.GetRealABName("Android"));
        Assert.Equal("lang/words.zh-hans", r.GetRealABName("lang/words"));
        // The code is put in lower case before it is used and stored, so "EN" selects words.en and
        // Prefs holds "en".
        r.SetLang("EN");
        Assert.Equal("lang/words.en", r.GetRealABName("lang/words"));
        Assert.Equal("en", Prefs.GetString("mult_lang_sel"));
        // Only the trailing language code is replaced.
        Assert.Equal("lang/zh-hans/words.en", r.GetRealABName("lang/zh-hans/words.zh-hans"));
        Assert.Equal(new string[0], r.GetAllLuaBundleNames());
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/windows/x")]
    [InlineData("ui\\panel_a")]
    [InlineData("ui/../../x")]
    public void Names_that_would_leave_the_content_folder_are_refused_and_answered_with_none(string name)
    {
        using var f = new ContentFixture();
        var got = Request(f, name, new[] { "a1.txt" });
        Assert.Equal(new EngineObject?[] { null }, got);
        Assert.Contains(f.Log.Errors, e => e.Contains("refused") || e.Contains("no bundle"));
        // Only the platform bundle, loaded at start-up, is there: the refused name opened nothing.
        Assert.Equal(new[] { "Android" }, f.Res.GetLoadedAssetBundleNames());
    }

    [Fact]
    public void A_stored_language_that_is_a_path_is_refused()
    {
        using var f = new ContentFixture();
        f.Res.SetLang("../../x");
        // A refused code leaves no current language, and lookups go on with zh-hans.
        Assert.Null(f.Res.CurrentLanguage);
        Assert.Equal("lang/words.zh-hans", f.Res.GetRealABName("lang/words"));
    }

    [Fact]
    public void Counts_of_bundles_with_a_shared_dependency_and_what_the_pass_releases()
    {
        using var f = new ContentFixture();
        Assert.Equal("A1", Text(Request(f, "ui/panel_a", new[] { "a1.txt" })[0]));
        Assert.Equal((1, 1), (f.Ref("ui/panel_a.assetpk"), f.Ref("ui/common.assetpk")));
        Assert.Equal("B1", Text(Request(f, "ui/panel_b", new[] { "b1.txt" })[0]));
        // Loading panel_b adds one to each of its dependencies, so ui/common now stands at two,
        // one for each panel.
        Assert.Equal((1, 2, 1), (f.Ref("ui/panel_b.assetpk"), f.Ref("ui/common.assetpk"), f.Ref("lang/words.zh-hans")));

        // Loaded already: each counted request adds one to the bundle and its dependencies; needRef false adds nothing.
        Request(f, "ui/panel_a", new[] { "a2.txt" });
        Assert.Equal((2, 3), (f.Ref("ui/panel_a.assetpk"), f.Ref("ui/common.assetpk")));
        Request(f, "ui/panel_a", new[] { "a2.txt" }, needRef: false);
        Assert.Equal((2, 3), (f.Ref("ui/panel_a.assetpk"), f.Ref("ui/common.assetpk")));

        // The full and the short name reach the same bundle. Each call takes one from the bundle
        // and one from its dependency: panel_a goes from 2 to 0 and ui/common from 3 to 1.
        f.Res.UnloadAssetBundle("ui/panel_a");
        f.Res.UnloadAssetBundle("panel_a");
        Assert.Equal((0, 1), (f.Ref("ui/panel_a.assetpk"), f.Ref("ui/common.assetpk")));
        var told = new List<string>();
        f.Res.AddUnloadCallback(n => told.Add(n));
        f.UnloadPass();
        // Only panel_a was at zero. ui/common stays loaded because panel_b still holds it.
        Assert.Equal(new[] { "ui/panel_a.assetpk" }, told);
        Assert.NotNull(f.Res.GetLoadedAssetBundle("ui/common.assetpk"));
        Assert.NotNull(f.Res.GetLoadedAssetBundle("ui/panel_b.assetpk"));

        // A bundle that is not loaded any more lowers nothing.
        f.Res.UnloadAssetBundle("ui/panel_a");
        Assert.Equal(1, f.Ref("ui/common.assetpk"));

        // Takes panel_b and ui/common from 1 to 0. Both are still loaded at this point and only
        // listed as zero; the language bundle is filtered out of the comparison by its prefix.
        f.Res.UnloadAssetBundle("ui/panel_b");
        Assert.Equal(new[] { "ui/common.assetpk", "ui/panel_b.assetpk" }, f.Res.GetZeroLoadedAssetBundleNames().Where(n => n.StartsWith("ui/")).Order());
        f.UnloadPass();
        Assert.Equal(new[] { "Android" }, f.Res.GetLoadedAssetBundleNames());
    }

    [Fact]
    public void Requests_made_while_a_bundle_loads_share_one_load_and_are_answered_in_order()
    {
        using var f = new ContentFixture();
        var order = new List<string>();
        f.Res.LoadAsset<TextAsset>("ui/panel_a", new[] { "a1.txt" }, o => order.Add("first:" + Text(o[0])), null, true);
        // No frame has run since the first request, so this one joins the load in progress.
        // "missing" gives null in its own slot, which Join prints as nothing: "A1,,A3".
        f.Res.LoadAsset<TextAsset>("ui/panel_a", new[] { "a1.txt", "missing", "a3.txt" }, o => order.Add("second:" + string.Join(",", o.Select(Text))), null, true);
        f.Settle();
        Assert.Equal(new[] { "first:A1", "second:A1,,A3" }, order);
        // Two counted requests that share one load leave the count at one, whereas each request on
        // an already loaded bundle adds one.
        Assert.Equal(1, f.Ref("ui/panel_a.assetpk"));
        Assert.Contains(f.Log.Errors, e => e.StartsWith("!ab.Contains(assetPath)资源加载错误 ab：ui/panel_a.assetpk，不存在资源：missing"));
        Assert.Contains(f.Log.Errors, e => e == "AssetBundle的全部资源:\na1.txt\na2.txt\na3.txt\n");
    }

    [Fact]
    public void A_request_for_a_bundle_loading_as_a_dependency_waits_for_that_load()
    {
        using var f = new ContentFixture();
        var order = new List<string>();
        f.Res.LoadAsset<TextAsset>("ui/panel_a", new[] { "a1.txt" }, o => order.Add("panel:" + Text(o[0])), null, true);
        // Steps single frames to catch the moment when ui/common is loading for panel_a. The limit
        // of 60 keeps the loop from hanging, and the next assertion fails if the moment was
        // missed.
        for (int i = 0; i < 60 && !f.Res.IsLoadingAsDependency("ui/common.assetpk"); i++) f.Host.RunFrame();
        Assert.True(f.Res.IsLoadingAsDependency("ui/common.assetpk"));

        f.Res.LoadAsset<TextAsset>("ui/common", new[] { "common_text.txt" }, o => order.Add("common:" + Text(o[0])), null, true);
        f.Settle();

        // The test does not fix which answer comes first, so the entries are sorted before the
        // comparison.
        Assert.Equal(new[] { "common:common", "panel:A1" }, order.Order(StringComparer.Ordinal));
        // One open of the shared bundle: one reference for the dependant, one for the request.
        Assert.Equal((1, 2), (f.Ref("ui/panel_a.assetpk"), f.Ref("ui/common.assetpk")));
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void A_bundle_that_fails_to_load_answers_every_waiting_request_with_none()
    {
        using var f = new ContentFixture();
        // Brings ui/common to a count of one first, so that the final check can show whether the
        // failed load gave back its own hold.
        Request(f, "ui/panel_b", new[] { "b1.txt" });
        // Three bytes are too short for a bundle, so opening the file fails as truncated while its
        // dependency is intact.
        File.WriteAllBytes(f.PackagePath("ui/panel_a.assetpk"), new byte[] { 1, 2, 3 });
        var answers = new List<EngineObject?[]>();
        f.Res.LoadAsset<TextAsset>("ui/panel_a", new[] { "a1.txt", "a2.txt" }, answers.Add, null, true);
        f.Res.LoadAsset<TextAsset>("ui/panel_a", null, answers.Add, null, true);
        f.Settle();
        Assert.Equal(2, answers.Count);
        // A failed load still answers in the shape of the request: two names give two nulls, and
        // null names give an empty array.
        Assert.Equal(new EngineObject?[2], answers[0]);
        Assert.Empty(answers[1]);
        Assert.Contains(f.Log.Errors, e => e == "OnLoadAsset can't load resource Type TextAsset in --->>>ui/panel_a.assetpk");
        Assert.Contains(f.Log.Errors, e => e.Contains(f.PackagePath("ui/panel_a.assetpk")) && e.Contains("truncated"));
        Assert.Null(f.Res.GetLoadedAssetBundle("ui/panel_a.assetpk"));
        // What was loaded before keeps its objects and counts; the failed bundle's hold on the shared dependency went back.
        Assert.Equal("B1", Text(f.Res.GetLoadedAssetBundle("ui/panel_b.assetpk")!.m_AssetBundle!.LoadAsset<TextAsset>("b1.txt")));
        Assert.Equal((1, 1), (f.Ref("ui/panel_b.assetpk"), f.Ref("ui/common.assetpk")));
    }

    [Fact]
    public void No_unload_bundles_and_bundles_with_waiting_requests_survive_the_pass()
    {
        using var f = new ContentFixture();
        Request(f, "ui/panel_a", new[] { "a1.txt" });
        f.Res.SetNoUnloadAssetBundle("panel_a");
        Assert.True(f.Res.IsNoUnloadAssetBundle("ui/panel_a.assetpk"));
        // The count starts at one, so two unloads take it to -1; it is not held at zero. The
        // no-unload mark covers panel_a only, so its dependency ui/common is released by the pass.
        f.Res.UnloadAssetBundle("panel_a");
        f.Res.UnloadAssetBundle("panel_a");
        f.UnloadPass();
        Assert.NotNull(f.Res.GetLoadedAssetBundle("ui/panel_a.assetpk"));
        Assert.Equal(-1, f.Ref("ui/panel_a.assetpk"));
        Assert.Null(f.Res.GetLoadedAssetBundle("ui/common.assetpk"));

        // With real release off, a bundle at zero stays loaded even after the pass.
        f.Res.SetRealRelease(false);
        Request(f, "ui/panel_b", new[] { "b1.txt" });
        f.Res.UnloadAssetBundle("panel_b");
        f.UnloadPass();
        Assert.NotNull(f.Res.GetLoadedAssetBundle("ui/panel_b.assetpk"));
    }

    [Fact]
    public void Forced_unload_and_language_switch_drop_bundles_whatever_their_count()
    {
        using var f = new ContentFixture();
        Assert.Equal("你好", Text(Request(f, "lang/words", new[] { "hello.txt" })[0]));
        Request(f, "ui/panel_b", new[] { "b1.txt" });
        // lang/words has one hold from the request and one from panel_b, which depends on it.
        Assert.Equal((1, 2), (f.Ref("ui/common.assetpk"), f.Ref("lang/words.zh-hans")));
        f.Res.SetLang("en");
        // panel_b (a dependent of a language bundle) and the language bundle are gone; panel_b gave back its hold on ui/common.
        Assert.Null(f.Res.GetLoadedAssetBundle("lang/words.zh-hans"));
        Assert.Null(f.Res.GetLoadedAssetBundle("ui/panel_b.assetpk"));
        Assert.Equal(0, f.Ref("ui/common.assetpk"));
        Assert.Equal("hello", Text(Request(f, "lang/words", new[] { "hello.txt" })[0]));

        Request(f, "ui/panel_a", new[] { "a1.txt" });
        // panel_a is still at one, yet it goes at once without an unload pass. ui/common was at
        // zero but loaded, rose to one with panel_a and leaves together with it.
        f.Res.ForceUnloadAssetBundle("panel_a", true);
        Assert.Null(f.Res.GetLoadedAssetBundle("ui/panel_a.assetpk"));
        Assert.Null(f.Res.GetLoadedAssetBundle("ui/common.assetpk"));
    }

    [Theory]
    [InlineData(PackageForm.Plain)]
    [InlineData(PackageForm.Prefix)]
    [InlineData(PackageForm.Xor)]
    public void Package_forms_load_identical_entry_bytes(PackageForm form)
    {
        using var f = new ContentFixture(form);
        var got = Request(f, "ui/panel_a", new[] { "a1.txt", "a2.txt", "a3.txt" });
        Assert.Equal(new[] { "A1", "A2", "A3" }, got.Select(Text));
        Assert.Equal("common", Text(f.Res.GetLoadedAssetBundle("ui/common.assetpk")!.m_AssetBundle!.LoadAsset<TextAsset>("common_text.txt")));
        // Entries of a scrambled or prefixed bundle read in any order and again.
        f.Res.ForceUnloadAssetBundle("ui/panel_a", false);
        // Asks for the last entry first on a freshly opened bundle, so a reader that only works
        // from front to back would fail here.
        Assert.Equal("A3", Text(Request(f, "ui/panel_a", new[] { "a3.txt" })[0]));
        var reopened = f.Res.GetLoadedAssetBundle("ui/panel_a.assetpk")!.m_AssetBundle!;
        Assert.Equal(new[] { "A3", "A1", "A2", "A1" }, new[] { "a3.txt", "a1.txt", "a2.txt", "a1.txt" }.Select(n => Text(reopened.LoadAsset<TextAsset>(n))));
        var file = f.PackagePath("ui/panel_a.assetpk");
        Assert.True(File.Exists(file));
        // The form also shows in the file name: Xor stores the bundle under 32 hex digits and
        // Prefix puts "DE" before the name.
        if (form == PackageForm.Xor) Assert.Matches("^[0-9A-F]{32}\\.assetpk$", Path.GetFileName(file));
        if (form == PackageForm.Prefix) Assert.Equal("DEpanel_a.assetpk", Path.GetFileName(file));
        // Opens the file without the resource manager, passing the 128-byte offset for Prefix, to
        // show what really lies on disk.
        var direct = BundleFile.Open(file, form == PackageForm.Prefix ? 128 : 0, out _);
        if (form == PackageForm.Xor) Assert.Null(direct); // scrambled on disk
        else Assert.Equal("ui/panel_a.assetpk", direct!.Name);
        direct?.Dispose();
    }

    [Fact]
    public void Bundles_in_the_data_folder_are_read_plain_whatever_the_package_form()
    {
        using var f = new ContentFixture(PackageForm.Xor);
        var outside = Path.Combine(Util.GetRelativePath(true), "ui", "panel_a.assetpk");
        Directory.CreateDirectory(Path.GetDirectoryName(outside)!);
        // The copy is the plain build output, while the package holds the same bundle scrambled.
        // Applying the package's XOR to this copy would spoil it.
        File.Copy(Path.Combine(f.Cdn, "ui", "panel_a.assetpk"), outside);
        // Only this bundle counts as outside; its dependency ui/common still comes from the
        // scrambled package, so one request mixes both sources.
        ResourceManager.OutsideTest = n => n == "ui/panel_a.assetpk";
        Assert.Equal("A2", Text(Request(f, "ui/panel_a", new[] { "a2.txt" })[0]));
        Assert.Equal(outside.Replace('\\', '/'), f.Res.GetFilePath("ui/panel_a.assetpk").Replace('\\', '/'));
    }

    [Fact]
    public void A_manifest_with_a_loop_or_an_unlisted_dependency_refuses_only_those_bundles()
    {
        using var f = new ContentFixture(initialize: false);
        // panel_a and panel_b depend on each other, words names a bundle that is not listed, and
        // ui/common is sound and serves as the control.
        var m = new ManifestData();
        m.Bundles.Add(new ManifestBundle { Name = "ui/common.assetpk" });
        m.Bundles.Add(new ManifestBundle { Name = "ui/panel_a.assetpk", Dependencies = { "ui/panel_b.assetpk" } });
        m.Bundles.Add(new ManifestBundle { Name = "ui/panel_b.assetpk", Dependencies = { "ui/panel_a.assetpk" } });
        m.Bundles.Add(new ManifestBundle { Name = "lang/words.zh-hans", Dependencies = { "ui/gone.assetpk" } });
        var w = new BundleWriter("Android");
        w.AddText(ManifestData.EntryName, m.ToJson(), BundleEntryType.Manifest);
        // Replaces the platform bundle before Initialize reads it, which is why the fixture is
        // created without initializing.
        w.WriteToFile(Path.Combine(f.StreamingAssets, "Android"));
        bool ok = false;
        f.Res.Initialize("", () => ok = true);
        Assert.True(f.Host.RunUntil(() => ok, 20));
        Assert.Contains(f.Log.Errors, e => e.Contains("\"ui/panel_a.assetpk\" is in a dependency loop"));
        Assert.Contains(f.Log.Errors, e => e.Contains("depends on \"ui/gone.assetpk\", which the manifest does not list"));

        Assert.Equal(new EngineObject?[] { null }, Request(f, "ui/panel_a", new[] { "a1.txt" }));
        // The unlisted dependency is logged, but the bundle itself still loads; only the loop
        // makes a request end with none.
        Assert.Equal("你好", Text(Request(f, "lang/words", new[] { "hello.txt" })[0]));
        Assert.Equal("common", Text(Request(f, "ui/common", new[] { "common_text.txt" })[0]));
    }

    [Fact]
    public void A_missing_platform_bundle_never_reports_success_but_tells_the_start_up()
    {
        using var f = new ContentFixture(initialize: false);
        File.Delete(Path.Combine(f.StreamingAssets, "Android"));
        bool ok = false;
        string? failed = null;
        // Subscribed before Initialize so that the failure cannot be missed; the handler receives
        // the name of the bundle that failed.
        f.Res.InitFailed += n => failed = n;
        f.Res.Initialize("", () => ok = true);
        // Waits for the work to end and not for ok, since the success callback must not come.
        f.Settle();
        Assert.False(ok);
        Assert.Equal("Android", failed);
        Assert.Contains(f.Log.Errors, e => e.Contains("platform bundle \"Android\" could not be loaded"));
    }
}
