/*
 * Pins down how the asset cache counts references and when an unload pass lets a bundle go. Cache
 * requests load bundles through Res and take references on them and on their dependencies, while
 * owners and live copies add references to single assets. A pass takes back the references that no
 * owner or copy backs, and a bundle left without any is unloaded together with dependencies nobody
 * else needs. Tests therefore load, compare the two counts, run a pass and look at what is still
 * loaded. Destroying an owner takes effect in the next frame, so a frame must run before the
 * counts are read.
 */
using Engine;
using Engine.Assets;
using Engine.Templates;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests.resources;

public class AssetManagerTests
{
    /// <summary>
    /// Besides the type test, the object goes through the engine's own bool conversion, so a
    /// missing object or one of another type reads as null instead of throwing.
    /// </summary>
    private static string? Text(EngineObject? o) => o is TextAsset t && t ? t.Text : null;

    /// <summary>
    /// Runs one request to its end and returns the callback's array, which has one slot per name in
    /// the order asked. The bundle may be named without its ending here.
    /// </summary>
    private static EngineObject?[] Text(ContentFixture f, string bundle, params string[] names) =>
        f.Load(cb => { f.Cache.LoadAsset<TextAsset>(bundle, names, cb, null, true); return true; });

    /// <summary>
    /// Pairs the references on a bundle with how many of them a pass could take back. Equal numbers
    /// such as (2, 2) mean nothing holds the bundle; (1, 0) means its one reference is needed.
    /// Unlike the load calls, callers pass the full name with ".assetpk".
    /// </summary>
    private static (int Count, int Release) Counts(ContentFixture f, string bundle) =>
        (f.Ref(bundle), f.Cache.GetAssetBundleReleaseCount(bundle));

    [Fact]
    public void One_unreferenced_asset_of_one_request_is_released_by_the_next_pass()
    {
        using var f = new ContentFixture();
        Assert.Equal("A1", Text(Text(f, "ui/panel_a", "a1.txt")[0]));
        Assert.Equal((1, 1), Counts(f, "ui/panel_a.assetpk"));
        f.UnloadPass();
        // The pass has to clear each trace: the loaded bundle, its cache record, the asset's entry
        // in the name map and the dependency that came along. A leftover record would make a later
        // request believe the bundle is still there.
        Assert.Null(f.Res.GetLoadedAssetBundle("ui/panel_a.assetpk"));
        Assert.Null(f.Cache.GetBundleData("ui/panel_a.assetpk"));
        Assert.False(f.Cache.mAssetBundleName.ContainsKey("a1.txt"));
        Assert.Null(f.Res.GetLoadedAssetBundle("ui/common.assetpk"));
    }

    [Fact]
    public void Requests_for_different_assets_count_one_each_and_repeats_count_nothing()
    {
        using var f = new ContentFixture();
        var first = Text(f, "ui/panel_a", "a1.txt")[0];
        Text(f, "ui/panel_a", "a2.txt");
        Assert.Equal((2, 2), Counts(f, "ui/panel_a.assetpk"));
        // The repeat is answered from the cache with the same object and takes no reference, so
        // the counts stay at (2, 2).
        Assert.Same(first, Text(f, "ui/panel_a", "a1.txt")[0]);
        Assert.Equal((2, 2), Counts(f, "ui/panel_a.assetpk"));
        // Each reference on panel_a is passed on to its dependency, so common holds two as well.
        Assert.Equal(2, f.Ref("ui/common.assetpk"));
        f.UnloadPass();
        Assert.Null(f.Res.GetLoadedAssetBundle("ui/panel_a.assetpk"));
        Assert.Null(f.Res.GetLoadedAssetBundle("ui/common.assetpk"));
    }

    [Fact]
    public void One_request_for_several_new_assets_takes_a_reference_for_each_so_the_bundle_can_be_released()
    {
        using var f = new ContentFixture();
        // Three names but two different assets, so two references are taken. The repeated name
        // still gets its own slot, filled with the same object.
        var got = Text(f, "ui/panel_a", "a1.txt", "a1.txt", "a2.txt");
        Assert.Equal(new[] { "A1", "A1", "A2" }, got.Select(Text));
        Assert.Same(got[0], got[1]);
        Assert.Equal((2, 2), Counts(f, "ui/panel_a.assetpk"));
        Assert.Equal(2, f.Ref("ui/common.assetpk"));
        // Later, two more names in one request on the cached bundle.
        Text(f, "ui/panel_a", "a3.txt", "missing");
        // The name that does not exist takes a reference as well: 2 from before, 1 for a3.txt and
        // 1 for "missing" make 4. Because the release count rises with it, the bundle can still
        // go.
        Assert.Equal((4, 4), Counts(f, "ui/panel_a.assetpk"));
        f.UnloadPass();
        Assert.Null(f.Res.GetLoadedAssetBundle("ui/panel_a.assetpk"));
        Assert.Null(f.Res.GetLoadedAssetBundle("ui/common.assetpk"));
    }

    [Fact]
    public void The_pass_keeps_what_is_referenced_and_releases_the_rest_of_a_shared_dependency_set()
    {
        using var f = new ContentFixture();
        // The holder map is shared by the whole process; earlier tests may have left holders in it.
        int holdersBefore = AssetRefInfo.HolderCount;
        var a1 = Text(f, "ui/panel_a", "a1.txt")[0]!;
        var b1 = Text(f, "ui/panel_b", "b1.txt")[0]!;
        // One reference comes through panel_a and one through panel_b.
        Assert.Equal(2, f.Ref("ui/common.assetpk"));
        var holder = new SceneObject("holder");
        var refInfo = holder.AddComponent<AssetRefInfo>();
        refInfo.SetObj(b1);
        Assert.Equal(1, f.Cache.GetAssetData("ui/panel_b.assetpk", "b1.txt")!.GetRefCount());
        // The owner's reference on b1 makes the bundle's single reference needed, so none is left
        // for a pass to take.
        Assert.Equal(0, f.Cache.GetAssetBundleReleaseCount("ui/panel_b.assetpk"));

        f.UnloadPass();
        Assert.Null(f.Res.GetLoadedAssetBundle("ui/panel_a.assetpk"));
        // The asset is destroyed along with its bundle. The C# variable still points to an object,
        // but the engine's comparison treats a destroyed one as null.
        Assert.True(a1 == null);
        Assert.NotNull(f.Res.GetLoadedAssetBundle("ui/panel_b.assetpk"));
        // Common drops from 2 to 1: the share that came through panel_a is given back and
        // panel_b's stays.
        Assert.Equal((1, 1), (f.Ref("ui/common.assetpk"), f.Ref("ui/panel_b.assetpk")));

        // The holder goes: its owner reference stops counting at once, and the next pass releases the rest.
        EngineObject.Destroy(holder);
        f.Host.RunFrame();
        Assert.Equal((1, 1), Counts(f, "ui/panel_b.assetpk"));
        f.UnloadPass();
        // Only "Android" outlasts the passes, so this list is what an empty cache looks like.
        Assert.Equal(new[] { "Android" }, f.Res.GetLoadedAssetBundleNames());
        Assert.Equal(holdersBefore, AssetRefInfo.HolderCount);
    }

    [Fact]
    public void Self_referenced_text_assets_pin_their_bundle_until_given_back()
    {
        using var f = new ContentFixture();
        EngineObject?[] got = f.Load(cb => { f.Cache.LoadTextAsset("ui/panel_a", new[] { "a1.txt", "a1.txt" }, cb); return true; });
        // LoadTextAsset takes a reference on the asset itself for each name asked, so the same
        // name twice gives 2. No owner object stands behind these, and they last until the caller
        // gives them back.
        Assert.Equal(2, f.Cache.GetAssetData("ui/panel_a.assetpk", "a1.txt")!.GetRefCount());
        f.UnloadPass();
        Assert.NotNull(f.Res.GetLoadedAssetBundle("ui/panel_a.assetpk"));
        // The same object is handed in twice with 1 each, so 2 goes down to 0. Giving back only
        // one would keep the bundle loaded.
        f.Cache.RemoveSpecialAssetsRef(new[] { got[0]!, got[1]! }, 1);
        f.UnloadPass();
        Assert.Null(f.Res.GetLoadedAssetBundle("ui/panel_a.assetpk"));
    }

    [Fact]
    public void Marked_assets_no_longer_stand_for_a_request_and_an_owner_reference_clears_the_mark()
    {
        using var f = new ContentFixture();
        // With real release off, the pass still does its counting and marking but unloads nothing,
        // which lets the state in between be examined.
        f.Res.SetRealRelease(false);
        var a1 = Text(f, "ui/panel_a", "a1.txt")[0]!;
        f.UnloadPass();
        // The pass took the reference and marked the asset; with real release off the bundle stays.
        Assert.Equal((0, 0), Counts(f, "ui/panel_a.assetpk"));
        Assert.True(f.Cache.GetAssetData("ui/panel_a.assetpk", "a1.txt")!.IsReleased());
        var owner = new SceneObject("owner");
        // The asset is in use again, so the mark has to go. Otherwise it would count as released
        // while an owner holds it.
        f.Cache.AddAssetRef(a1.InstanceId, owner, 1);
        Assert.False(f.Cache.GetAssetData("ui/panel_a.assetpk", "a1.txt")!.IsReleased());
        // Giving back for an object that never took a reference is reported in the log and does
        // not throw.
        f.Cache.RemoveAssetRef(a1.InstanceId, new SceneObject("stranger"), 1);
        Assert.Contains(f.Log.Errors, e => e == "obj is not in refList obj.name:stranger,assetName:a1.txt");
    }

    [Fact]
    public void A_destroyed_owner_stops_counting_but_keeps_its_entry_until_the_summary_walk()
    {
        using var f = new ContentFixture();
        var a1 = Text(f, "ui/panel_a", "a1.txt")[0]!;
        var data = f.Cache.GetAssetData("ui/panel_a.assetpk", "a1.txt")!;
        // The count before the owner joins is kept as a base, so the checks below measure only the
        // owner's share of 2.
        int own = data.GetRefCount();
        var owner = new SceneObject("owner");
        f.Cache.AddAssetRef(a1.InstanceId, owner, 2);
        Assert.Equal(own + 2, data.GetRefCount());
        EngineObject.Destroy(owner);
        f.Host.RunFrame();

        Assert.Equal(own, data.GetRefCount());
        // The destroyed owner is still found as a key, so its lookup must work the same after
        // destruction as before.
        Assert.True(data.refList.ContainsKey(owner));
        // The owner's late give-back still finds its entry.
        data.RemoveRef(owner, 2);
        Assert.DoesNotContain(f.Log.Errors, e => e.StartsWith("obj is not in refList", StringComparison.Ordinal));
        // The entry held 2 and the give-back takes 2. It stays in the list at 0 and is not removed
        // here.
        Assert.Equal(0, data.refList[owner]);

        // Called for its side effect: while adding up the release count it walks the reference
        // lists and drops the entries of destroyed owners.
        f.Cache.GetAssetBundleReleaseCount("ui/panel_a.assetpk");
        Assert.False(data.refList.ContainsKey(owner));
    }

    [Fact]
    public void A_shorter_asset_name_list_loads_up_to_its_length_and_is_logged()
    {
        using var f = new ContentFixture();
        var abNames = new[] { "ui/panel_a", "ui/panel_b", "lang/words" };
        var got = f.Load(cb => { f.Cache.LoadAsset(typeof(TextAsset), abNames, new[] { "a2.txt", "b1.txt" }, cb, null, true); return true; });
        // Bundles and names are paired by index, so the third bundle has no partner. The answer
        // has two slots, not three with an empty one.
        Assert.Equal(new[] { "A2", "B1" }, got.Select(Text).ToArray());
        Assert.Contains("AssetManager.LoadAsset: 3 bundles but only 2 asset names; the rest are left out", f.Log.Errors);
        // The names used are resolved in the caller's array; the one left out is untouched.
        Assert.Equal(new[] { "ui/panel_a.assetpk", "ui/panel_b.assetpk", "lang/words" }, abNames);
    }

    [Fact]
    public void A_no_unload_bundle_has_no_release_count_and_is_never_marked()
    {
        using var f = new ContentFixture();
        Text(f, "ui/panel_a", "a1.txt");
        f.Res.SetNoUnloadAssetBundle("ui/panel_a");
        // Nobody holds a1.txt, yet the release count is 0 where an ordinary bundle would show 1.
        // The pass therefore finds nothing to take and sets no mark.
        Assert.Equal((1, 0), Counts(f, "ui/panel_a.assetpk"));
        f.UnloadPass();
        Assert.False(f.Cache.GetAssetData("ui/panel_a.assetpk", "a1.txt")!.IsReleased());
        Assert.NotNull(f.Res.GetLoadedAssetBundle("ui/panel_a.assetpk"));
    }

    [Fact]
    public void Missing_names_get_none_and_are_not_loaded_again()
    {
        using var f = new ContentFixture();
        var got = Text(f, "ui/panel_a", "a1.txt", "nope", "a3.txt");
        // A missing name keeps its slot as null, so the later results do not move up.
        Assert.Equal(new[] { "A1", null, "A3" }, got.Select(Text));
        Assert.Contains(f.Log.Errors, e => e == "加载资源失败 abName:ui/panel_a.assetpk, assetName:nope");
        int errors = f.Log.Errors.Count;
        // The failure is remembered: the second request gets its null without another load
        // attempt, which the unchanged number of errors shows.
        Assert.Equal(new EngineObject?[] { null }, Text(f, "ui/panel_a", "nope"));
        Assert.Equal(errors, f.Log.Errors.Count);
    }

    [Fact]
    public void Overlapping_requests_load_each_name_once_and_share_the_object()
    {
        using var f = new ContentFixture();
        EngineObject?[]? one = null, two = null;
        f.Cache.LoadAsset<TextAsset>("ui/panel_a", new[] { "a1.txt" }, o => one = o, null, true);
        // Issued before any frame has run, so a1.txt is still on its way from the first request.
        // This one has to wait for that load instead of starting its own.
        f.Cache.LoadAsset<TextAsset>("ui/panel_a", new[] { "a1.txt", "a2.txt" }, o => two = o, null, true);
        Assert.True(f.Host.RunUntil(() => one != null && two != null, 40));
        Assert.Same(one![0], two![0]);
        Assert.Equal("A2", Text(two[1]));
    }

    [Fact]
    public void Several_bundles_are_grouped_and_answered_once_in_request_order()
    {
        using var f = new ContentFixture();
        // The first and third entries share a bundle but are not next to each other. Grouping them
        // for loading must not change the order of the answer. The short names are also written
        // back to the array as full ones, such as "ui/panel_a.assetpk".
        var bundles = new[] { "panel_a", "panel_b", "panel_a" };
        var got = f.Load(cb => { f.Cache.LoadAsset<TextAsset>(bundles, new[] { "a1.txt", "b1.txt", "a2.txt" }, cb, null, true); return true; });
        Assert.Equal(new[] { "A1", "B1", "A2" }, got.Select(Text));
        Assert.Equal(new[] { "ui/panel_a.assetpk", "ui/panel_b.assetpk", "ui/panel_a.assetpk" }, bundles);
        Assert.Equal((2, 2), Counts(f, "ui/panel_a.assetpk"));

        var shortNames = f.Load(cb => { f.Cache.LoadAsset<TextAsset>(new[] { "panel_a", "panel_b" }, new[] { "a3.txt" }, cb, null, true); return true; });
        Assert.Equal(new[] { "A3" }, shortNames.Select(Text));
        Assert.Contains(f.Log.Errors, e => e.Contains("2 bundles but only 1 asset names"));
    }

    [Fact]
    public void A_failed_bundle_answers_its_waiting_requests_drops_its_record_and_is_tried_again_later()
    {
        using var f = new ContentFixture();
        var path = f.PackagePath("ui/panel_a.assetpk");
        var good = File.ReadAllBytes(path);
        // Four bytes are left of the package, so the bundle cannot be opened. The good content is
        // kept to be put back later.
        File.WriteAllBytes(path, "CFBN"u8.ToArray());
        EngineObject?[]? one = null, two = null, three = null;
        f.Cache.LoadAsset<TextAsset>("ui/panel_a", new[] { "a1.txt" }, o => one = o, null, true);
        f.Cache.LoadAsset<TextAsset>("ui/panel_a", new[] { "a1.txt", "a2.txt" }, o => two = o, null, true);
        // All three requests are made before a frame runs, so they wait on the same failing load.
        // This one also asks for a healthy bundle.
        f.Cache.LoadAsset<TextAsset>(new[] { "panel_a", "panel_b" }, new[] { "a3.txt", "b1.txt" }, o => three = o, null, true);
        Assert.True(f.Host.RunUntil(() => one != null && two != null && three != null, 60));
        // A failure still calls back, with as many empty slots as names were asked for. The mixed
        // request loses only a3.txt and still gets "B1".
        Assert.Equal(new EngineObject?[1], one);
        Assert.Equal(new EngineObject?[2], two);
        Assert.Equal(new[] { null, "B1" }, three!.Select(Text));
        // The record has to go with the failure. If it stayed, the next request would wait on or
        // reuse a bundle that never loaded, and the retry below could not succeed.
        Assert.Null(f.Cache.GetBundleData("ui/panel_a.assetpk"));

        File.WriteAllBytes(path, good);
        Assert.Equal("A1", Text(Text(f, "ui/panel_a", "a1.txt")[0]));
    }

    [Fact]
    public void A_whole_bundle_text_load_on_a_cached_bundle_delivers_its_assets()
    {
        using var f = new ContentFixture();
        Text(f, "ui/panel_a", "a1.txt");
        var all = f.Load(cb => { f.Cache.LoadAllTextAsset("ui/panel_a", cb); return true; });
        Assert.Equal(new[] { "A1", "A2", "A3" }, all.Select(Text));
        // Each asset counts 1, including a1.txt, which was loaded beforehand: the earlier plain
        // request had put no reference on the asset itself.
        Assert.All(all, o => Assert.Equal(1, f.Cache.GetAssetData("ui/panel_a.assetpk", o!.Name)!.GetRefCount()));
    }

    [Fact]
    public void A_template_loads_with_its_sprite_and_font_from_dependency_bundles()
    {
        using var f = new ContentFixture();
        var got = f.Load(cb => { f.Cache.LoadGameObject("ui/hud", "Hud", cb); return true; });
        var template = Assert.IsType<ObjectTemplate>(got[0]);
        var copy = f.Cache.Instantiate(template, "ui/hud.assetpk", "Hud")!;
        Assert.Equal("Hud(Clone)", copy.Name);
        var sprite = copy.GetComponent<Image>()!.Sprite!;
        Assert.Equal("gem", sprite.Name);
        Assert.Equal("sheet", sprite.Texture.Name);
        Assert.Equal(2, sprite.Rect.Width);
        var font = copy.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.Font!;
        Assert.Equal("Main", font.Name);
        // The single reference on the hud bundle is passed on once to the sprite's bundle and once
        // to the font's.
        Assert.Equal((1, 1, 1), (f.Ref("ui/hud.assetpk"), f.Ref("atlas/icons.assetpk"), f.Ref("font/main.assetpk")));

        // The live copy keeps the template's bundle and its dependencies through the pass.
        f.UnloadPass();
        Assert.NotNull(f.Res.GetLoadedAssetBundle("atlas/icons.assetpk"));
        Assert.True(sprite != null);
        EngineObject.Destroy(copy);
        f.Host.RunFrame();
        f.UnloadPass();
        // With the copy destroyed and a frame run, nothing holds the template any more, so one
        // pass frees hud and its dependencies, and the sprite is destroyed with them.
        Assert.Equal(new[] { "Android" }, f.Res.GetLoadedAssetBundleNames());
        Assert.True(sprite == null);
    }

    [Fact]
    public void A_reference_to_a_bundle_that_is_not_loaded_stays_missing_with_a_warning()
    {
        using var f = new ContentFixture();
        var got = f.Load(cb => { f.Cache.LoadGameObject("ui/hud", "Broken", cb); return true; });
        var copy = Assert.IsType<ObjectTemplate>(got[0]).Instantiate()!;
        // Only the sprite from the absent bundle stays empty. The load itself succeeds and the
        // font reference beside it is still resolved.
        Assert.Null(copy.GetComponent<Image>()!.Sprite);
        Assert.NotNull(copy.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.Font);
        Assert.Contains(f.Log.All, t => t.Contains("missing reference to \"gem\" in bundle \"atlas/none\""));
    }

    [Fact]
    public void Scenes_load_from_their_bundle_by_name_and_unloading_gives_the_bundle_reference_back()
    {
        using var f = new ContentFixture();
        var calls = new List<string>();
        // Scene callbacks get null instead of an array, because there is no asset to hand over.
        // The recorded "loaded:True" states just that.
        f.Cache.LoadScene("ui/hud", "World", LoadSceneMode.Additive, objs => calls.Add("loaded:" + (objs == null)));
        Assert.True(f.Host.RunUntil(() => calls.Count == 1, 40));
        Assert.Equal("loaded:True", calls[0]);
        Assert.Contains(SceneManager.LoadedScenes, s => s.Name == "World");
        Assert.Equal("gem", SceneObject.Find("HudRoot")!.GetComponent<Image>()!.Sprite!.Name);
        Assert.NotNull(SceneObject.Find("Ground"));
        Assert.Equal(1, f.Ref("ui/hud.assetpk"));
        // The scene brought its walkable mesh: an agent placed in it binds.
        var world = SceneManager.LoadedScenes.Single(s => s.Name == "World");
        Assert.Equal(1, NavMesh.GetData(world)!.PolygonCount);
        var walker = new SceneObject("Walker");
        walker.Transform.Position = new Vector3(1, 0, 1);
        Assert.True(walker.AddComponent<NavMeshAgent>().IsOnNavMesh);

        f.Cache.UnloadScene("ui/hud", "World", objs => calls.Add("unloaded:" + (objs == null)));
        Assert.True(f.Host.RunUntil(() => calls.Count == 2, 40));
        Assert.Equal("unloaded:True", calls[1]);
        Assert.Null(SceneObject.Find("HudRoot"));
        Assert.Equal(0, f.Ref("ui/hud.assetpk"));
        // The walkable mesh leaves together with its scene. The agent was created outside the
        // bundle's content, so the test looks at the mesh and not at the agent.
        Assert.Null(NavMesh.GetData(world));
    }

    [Fact]
    public void Template_copies_hold_one_reference_each_for_as_long_as_they_live()
    {
        using var f = new ContentFixture();
        var got = f.Load(cb => { f.Cache.LoadGameObject("ui/hud", "Hud", cb); return true; });
        var template = Assert.IsType<ObjectTemplate>(got[0]);
        Assert.True(template.Root.IsTemplate);
        var data = f.Cache.GetAssetData("ui/hud.assetpk", "Hud")!;
        // The template's id is not entered in the map from instance ids to bundles, unlike an
        // asset that owners refer to by id. Its references come from live copies instead.
        Assert.False(f.Cache.mInstanceIDBundleName.ContainsKey(template.InstanceId));

        var copy1 = f.Cache.Instantiate(template, "ui/hud.assetpk", "Hud")!;
        // Copying through the cache and copying the template directly must count alike, so the two
        // copies give 2.
        var copy2 = template.Instantiate()!;
        Assert.Equal(2, data.GetRefCount());
        // An early call by a tool and the creation callback count once.
        copy2.GetComponent<GameObjectRefInfo>()!.AddRef();
        Assert.Equal(2, data.GetRefCount());

        // A copy of a template without the component gets one carrying the names, and it counts.
        var bare = SceneObject.CreateTemplate("bare");
        var copy3 = f.Cache.Instantiate(bare, "ui/hud.assetpk", "Hud")!;
        Assert.Equal(3, data.GetRefCount());

        EngineObject.Destroy(copy1);
        EngineObject.Destroy(copy3);
        f.Host.RunFrame();
        // Three copies less the two destroyed leave 1. The copy made from the bare template counts
        // down just like the others.
        Assert.Equal(1, data.GetRefCount());
        EngineObject.Destroy(copy2);
        f.Host.RunFrame();
        Assert.Equal(0, data.GetRefCount());
        // An owner reference on a template does nothing, but the pair is recorded.
        var holder = new SceneObject("holder");
        holder.AddComponent<AssetRefInfo>().SetObj(template);
        Assert.Equal(0, data.GetRefCount());
        Assert.True(AssetRefInfo.Exist(holder, template));
        // The holder map outlives the test, so the holder is destroyed and a frame run to take its
        // pair out again.
        EngineObject.Destroy(holder);
        f.Host.RunFrame();
    }

    [Fact]
    public void Asset_ref_components_swap_and_share_one_reference_per_holder()
    {
        using var f = new ContentFixture();
        var got = Text(f, "ui/panel_a", "a1.txt", "a2.txt");
        var (a, b) = (got[0]!, got[1]!);
        var da = f.Cache.GetAssetData("ui/panel_a.assetpk", "a1.txt")!;
        var db = f.Cache.GetAssetData("ui/panel_a.assetpk", "a2.txt")!;
        var holder = new SceneObject("holder");
        var first = holder.AddComponent<AssetRefInfo>();
        first.SetObj(a);
        // Setting another object first gives back the old one, so a1.txt falls to 0 as a2.txt
        // rises to 1.
        first.SetObj(b);
        Assert.Equal((0, 1), (da.GetRefCount(), db.GetRefCount()));
        var second = holder.AddComponent<AssetRefInfo>();
        second.SetObj(b);
        // Both components sit on the same holder and point to the same asset, so they share one
        // reference and the count stays at 1, not 2.
        Assert.Equal(1, db.GetRefCount());
        EngineObject.Destroy(first);
        f.Host.RunFrame();
        // The shared reference goes with the first component destroyed. Destroying the second one
        // must not take it again, so the count stays at 0 and does not go negative.
        Assert.Equal(0, db.GetRefCount());
        EngineObject.Destroy(second);
        f.Host.RunFrame();
        Assert.Equal(0, db.GetRefCount());
        Assert.DoesNotContain(f.Log.Errors, e => e.StartsWith("重复"));
    }
}
