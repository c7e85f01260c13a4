/*
 * Drives ConfigManager over configuration bundles that ContentFixture builds into a package. Tests
 * write their bundles in the beforeStart callback, because the fixture builds straight after it,
 * and then register the manager with Start. For the listed route, names are added first, Init
 * starts the loads, and frames must run before GetConfig can find a result. LoadConfig is a direct
 * route that answers through a callback.
 */
using Engine;
using Engine.Assets;
using Xunit;

namespace ClientFramework.Tests.resources;

public class ConfigManagerTests
{
    /// <summary>
    /// Source only writes bundle.json here; the asset is written separately because it sits in
    /// subfolders, and that path becomes part of its entry name.
    /// </summary>
    private static void ConfigBundle(ContentFixture f, string name, string json)
    {
        f.Source("config/" + name, null);
        var dir = Path.Combine(f.Content, "bundles", "config", name, "Assets", "ClientFramework", "Config");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, name + ".asset"), json);
    }

    /// <summary>
    /// Call this once the fixture exists, since its constructor resets AppFacade and would drop a
    /// manager registered earlier.
    /// </summary>
    private static ConfigManager Start(ContentFixture f)
    {
        AppFacade.Instance.AddManager<ConfigManager>(ManagerName.Config);
        return AppFacade.Instance.GetManager<ConfigManager>(ManagerName.Config)!;
    }

    [Fact]
    public void Listed_configurations_load_from_their_bundles_and_a_repeated_name_is_stored_once()
    {
        using var f = new ContentFixture(beforeStart: c =>
        {
            ConfigBundle(c, "battle", "{\"speed\":2}");
            ConfigBundle(c, "shop", "{\"items\":[]}");
        });
        var config = Start(f);
        config.AddConfigName("battle");
        config.AddConfigName("shop");
        config.AddConfigName("battle");
        config.Init();
        f.Settle(30);

        var battle = config.GetConfig("battle");
        Assert.NotNull(battle);
        Assert.Equal("Assets/ClientFramework/Config/battle.asset", battle!.Name);
        Assert.Contains("\"speed\":2", battle.Json);
        Assert.Contains("items", config.GetConfig("shop")!.Json);
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void A_name_not_loaded_logs_the_error_and_gives_none()
    {
        using var f = new ContentFixture(beforeStart: c => ConfigBundle(c, "battle", "{}"));
        var config = Start(f);
        // This name is listed but no bundle is built for it, the reverse of battle, which is built
        // but not listed.
        config.AddConfigName("missing");
        Assert.Null(config.GetConfig("battle")); // listed nowhere yet
        config.Init();
        f.Settle(30);

        Assert.Null(config.GetConfig("missing"));
        Assert.Contains("ConfigManager 找不到配置,name:missing", f.Log.Errors);
        Assert.Contains("ConfigManager 找不到配置,name:battle", f.Log.Errors);
    }

    [Fact]
    public void LoadConfig_asks_the_asset_cache_for_the_configuration_asset_path()
    {
        using var f = new ContentFixture(beforeStart: c => ConfigBundle(c, "battle", "{\"v\":1}"));
        var config = Start(f);
        // Neither AddConfigName nor Init is called: the bundle and the name are passed in
        // directly.
        var got = f.Load(cb => { config.LoadConfig("config/battle", "battle", cb); return true; });
        var asset = Assert.IsType<DataAsset>(Assert.Single(got));
        Assert.Equal("{\"v\":1}", asset.Json);
    }
}
