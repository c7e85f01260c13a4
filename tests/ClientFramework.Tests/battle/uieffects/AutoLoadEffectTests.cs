/*
 * Loads particle effects into a panel with AutoLoadEffect, from a package holding three small
 * generated templates. A Lua script defines the two functions the component calls and makes them
 * append object names to the tables depth and finished, which the tests read back through Lua().
 * Panel builds the panel inactive and fills in its arrays; activating it starts the loading. Tests
 * that need other arrays or an extra component pass start: false and activate the panel
 * themselves.
 */
using ClientFramework;
using ClientFramework.Tests.resources;
using ContentBuilder;
using Engine;
using Engine.Particles;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

public sealed class AutoLoadEffectTests : IDisposable
{
    /// <summary>
    /// In this raw string doubled braces insert the name, while single braces are plain JSON.
    /// </summary>
    private static string Effect(string name) => $$"""
        { "format": "cf-template/1",
          "root": { "id": 1, "name": "{{name}}",
            "components": [ { "type": "ParticleSystem", "fields": { "PlayOnAwake": false } }, { "type": "ParticleRenderer" } ] } }
        """;

    private readonly ContentFixture _f;
    private readonly LuaManager _lua;

    public AutoLoadEffectTests()
    {
        _f = new ContentFixture(PackageForm.Plain, fx =>
        {
            // Each effect gets its own bundle, named "effect/" plus the effect name. "fx_none" is
            // left out, which the missing-bundle test depends on.
            foreach (var n in new[] { "fx_a", "fx_b", "fx_c" })
                fx.Source("effect/" + n, null, (n + ".template.json", Effect(n)));
        });
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        _lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        // The finish function sits in a table named EffectPanel while the panel object is called
        // "EffectPanel(Clone)", so the component has to drop the suffix to find it.
        _lua.Lua!.DoString("""
            depth = {} finished = {}
            function UIDepthTool_SetEffectDepth(o) depth[#depth + 1] = o.name end
            EffectPanel = { AutoLoadEffectFinished = function(o) finished[#finished + 1] = o.name end }
            """, "setup");
    }

    public void Dispose()
    {
        _lua.Close();
        _f.Dispose();
    }

    /// <summary>
    /// Without explicit positions there is one zero vector per name, since the three arrays must
    /// have equal lengths for loading to start.
    /// </summary>
    private AutoLoadEffect Panel(string[] names, string[] paths, Vector3[]? poss = null, bool autoSetDepth = false, bool start = true)
    {
        var panel = new SceneObject("EffectPanel(Clone)");
        panel.AddComponent<RectTransform>();
        panel.AddComponent<Canvas>().SortingOrder = 40;
        foreach (var slot in new[] { "Slots/A", "Slots/B" })
        {
            var parts = slot.Split('/');
            // "Slots" is created for the first path and found again for the second, so A and B
            // become siblings.
            var parent = panel.Transform.Find(parts[0]) ?? new SceneObject(parts[0], panel.Transform).Transform;
            new SceneObject(parts[1], parent);
        }
        panel.SetActive(false);
        var auto = panel.AddComponent<AutoLoadEffect>();
        auto.effectName = names;
        auto.parentPaths = paths;
        auto.poss = poss ?? names.Select(_ => Vector3.Zero).ToArray();
        auto.autoSetDepth = autoSetDepth;
        if (start) panel.SetActive(true);
        return auto;
    }

    /// <summary>
    /// Takes the first value returned by the expression. Lua integers arrive as long, hence the L
    /// suffix in the comparisons.
    /// </summary>
    private object? Lua(string expr) => _lua.Lua!.DoString("return " + expr, "q")![0];

    [Fact]
    public void EffectsArePlacedUnderTheirPathsAndTheLuaFinishComesOnceHalfASecondLater()
    {
        // The middle effect names a path the panel lacks, which shows that the one after it is
        // still placed.
        var auto = Panel(["fx_a", "fx_c", "fx_b"], ["Slots/A", "Nope", "Slots/B"]);
        Assert.True(_f.Host.RunUntil(() => auto.GetObj("fx_a") != null, 5));
        Assert.Equal(auto.Transform.Find("Slots/A"), auto.GetObj("fx_a")!.Transform.Parent);
        Assert.Equal(auto.Transform.Find("Slots/B"), auto.GetObj("fx_b")!.Transform.Parent);
        Assert.Null(auto.GetObj("fx_c"));
        // The depth function ran for fx_c too, although that effect found no parent and is not
        // kept.
        Assert.Equal(3L, Lua("#depth"));
        Assert.Equal(0L, Lua("#finished"));
        // Twenty frames make 0.4 s, short of the half second. Ten more make 0.6 s, when the finish
        // has come, and thirty further frames show that it does not repeat.
        _f.Host.RunFrames(20, 0.02f);
        Assert.Equal(0L, Lua("#finished"));
        _f.Host.RunFrames(10, 0.02f);
        Assert.Equal(1L, Lua("#finished"));
        Assert.Equal("EffectPanel(Clone)", Lua("finished[1]"));
        _f.Host.RunFrames(30, 0.02f);
        Assert.Equal(1L, Lua("#finished"));
        Assert.All(auto.datas, d => Assert.True(d.isUse));
        Assert.DoesNotContain(SceneObject.FindAll<ParticleRenderer>(), r => r.SceneObject.Name.StartsWith("fx_c", StringComparison.Ordinal));
    }

    [Fact]
    public void WithAutoSetDepthTheRenderersTakeTheCanvasOrderAndLuaIsNotCalled()
    {
        var auto = Panel(["fx_a", "fx_b"], ["Slots/A", "Slots/B"], autoSetDepth: true, start: false);
        // Added before activation, so the depth manager is there when loading begins. Its order
        // equals the canvas's 40.
        auto.SceneObject.AddComponent<UIDepthManager>().order = 40;
        auto.SceneObject.SetActive(true);
        Assert.True(_f.Host.RunUntil(() => auto.GetObj("fx_b") != null, 5));
        _f.Host.RunFrames(2);
        Assert.Equal(40, auto.GetObj("fx_a")!.GetComponent<ParticleRenderer>()!.SortingOrder);
        Assert.Equal(40, auto.GetObj("fx_b")!.GetComponent<ParticleRenderer>()!.SortingOrder);
        // The sum is zero only if neither function was called.
        Assert.Equal(0L, Lua("#depth + #finished"));
    }

    /// <summary>
    /// The rows are null names, null paths, two names for one path, and three positions for one
    /// name.
    /// </summary>
    public static TheoryData<string[]?, string[]?, int> BadArrays => new()
    {
        { null, ["Slots/A"], 1 },
        { ["fx_a"], null, 1 },
        { ["fx_a", "fx_b"], ["Slots/A"], 2 },
        { ["fx_a"], ["Slots/A"], 3 },
    };

    [Theory]
    [MemberData(nameof(BadArrays))]
    public void MissingOrUnequalArraysLoadNothing(string[]? names, string[]? paths, int poss)
    {
        var auto = Panel(names ?? [], paths ?? [], Enumerable.Repeat(Vector3.Zero, poss).ToArray(), start: false);
        // The nulls are assigned here, while the panel is still inactive, because Panel takes
        // non-null arrays.
        auto.effectName = names;
        auto.parentPaths = paths;
        auto.SceneObject.SetActive(true);
        // Sixty frames make 1.2 s, long enough for a load and its delayed finish to show up if
        // either were started.
        _f.Host.RunFrames(60, 0.02f);
        Assert.Empty(auto.mObjs);
        Assert.Equal(0L, Lua("#depth + #finished"));
    }

    [Fact]
    public void AMissingBundleAnswersNoneAndTheFinishStillComes()
    {
        // The missing effect comes first, so loading has to carry on past the failure to reach
        // fx_a.
        var auto = Panel(["fx_none", "fx_a"], ["Slots/A", "Slots/B"]);
        _f.Host.RunFrames(60, 0.02f);
        Assert.NotNull(auto.GetObj("fx_a"));
        Assert.Equal(1L, Lua("#finished"));
    }

    [Fact]
    public void APanelDestroyedWhileLoadingGetsNothingAndNoFinish()
    {
        var auto = Panel(["fx_a", "fx_b"], ["Slots/A", "Slots/B"]);
        // No frame has run since activation, so the load is still under way when the panel goes.
        EngineObject.Destroy(auto.SceneObject);
        _f.Host.RunFrames(60, 0.02f);
        Assert.Equal(0L, Lua("#depth + #finished"));
        Assert.Empty(SceneObject.FindAll<ParticleRenderer>());
    }
}
