/*
 * Exercises the XuMuUI overlay on a scene tree built in code, with its Lua calls answered by a
 * hook instead of real scripts. Build takes an inactive tree from Template, adds the component and
 * then activates the root; the tests drive the overlay's operations and read the result back
 * through Active and TextOf. The hook records the called names in _lua and answers only
 * translation lookups, so a label reading "t12" proves that id 12 went through the lookup. The
 * hook and the language caches are static state, which is why construction sets them up and
 * Dispose clears them.
 */
using ClientFramework;
using Engine;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

/// <summary>The cut-scene overlay built from its template paths.</summary>
public class XuMuUITests : FrameworkFixture
{
    /// <summary>
    /// Paths are relative to the overlay root. The last five follow the argument order of
    /// ShowDetail, whose fifth argument lands in "Detail/Text (1)", not in the order of the
    /// numbers.
    /// </summary>
    internal static readonly string[] TextPaths =
        { "Bottom/Text", "Center/Text", "Detail/Text", "Detail/Text (2)", "Detail/Text (5)", "Detail/Text (7)", "Detail/Text (1)" };

    /// <summary>
    /// Names of the Lua functions called, in call order and without arguments. Translation lookups
    /// are recorded too, so a test that compares the whole list must not translate a text first.
    /// </summary>
    private readonly List<string> _lua = new();

    public XuMuUITests()
    {
        Util.CallFunctionHook = (name, args) =>
        {
            _lua.Add(name);
            return name == "TranslateTool.GetText" ? new object?[] { "t" + args[0] } : null;
        };
        QXLanguageSetting.ClearCaches();
    }

    public override void Dispose()
    {
        // The hook is static and captures this instance's list; left in place, it would go on
        // answering calls made by later tests.
        Util.CallFunctionHook = null;
        QXLanguageSetting.ClearCaches();
        base.Dispose();
    }

    /// <summary>An overlay template with every child, or all but the one named.</summary>
    internal static SceneObject Template(string? without = null)
    {
        var root = new SceneObject("XuMuUI");
        // Stays inactive while it is assembled, so that Build can add the component first and
        // enable a complete tree afterwards.
        root.SetActive(false);
        SceneObject Make(string path)
        {
            // "Detail/Text (2)" splits into parent "Detail" and name "Text (2)". "Top" has no
            // slash, so cut is -1, the parent is the root and the name slice starts at 0.
            int cut = path.LastIndexOf('/');
            var parent = cut < 0 ? root.Transform : root.Transform.Find(path[..cut])!;
            return new SceneObject(path[(cut + 1)..], parent);
        }
        // Parents must come before their children, because Make looks the parent up in the tree
        // built so far. With "Detail" left out, that lookup finds nothing and its children get a
        // null parent, so they do not end up under the overlay.
        foreach (var p in new[] { "Top", "Bottom", "Center", "Detail", "Detail/jq_xq", "Top/Skip" })
        {
            if (p != without)
                Make(p);
        }
        foreach (var p in TextPaths)
        {
            if (p != without)
                Make(p).AddComponent<Text>();
        }
        root.Transform.Find("Top/Skip")?.SceneObject.AddComponent<Button>();
        return root;
    }

    internal static XuMuUI Build(string? without = null)
    {
        var root = Template(without);
        var ui = root.AddComponent<XuMuUI>();
        root.SetActive(true);
        return ui;
    }

    /// <summary>
    /// Reads the object's own flag and ignores its parents, so "Top/Skip" can be active while "Top"
    /// is hidden. The path must exist; a missing child makes the helper throw.
    /// </summary>
    private static bool Active(XuMuUI ui, string path) => ui.Transform.Find(path)!.SceneObject.ActiveSelf;

    private static string TextOf(XuMuUI ui, string path) => ui.Transform.Find(path)!.SceneObject.GetComponent<Text>()!.Value;

    [Fact]
    public void Creation_hides_bars_centre_card_and_the_tag_and_sets_the_instance()
    {
        var ui = Build();
        Assert.Same(ui, XuMuUI.Instance);
        foreach (var p in new[] { "Top", "Bottom", "Center", "Detail", "Detail/jq_xq" })
            Assert.False(Active(ui, p), p);
        Assert.True(Active(ui, "Top/Skip"));
    }

    [Fact]
    public void Texts_bars_centre_and_card_follow_the_operations()
    {
        var ui = Build();
        ui.ShowText("12");
        Assert.Equal("t12", TextOf(ui, "Bottom/Text"));
        Assert.True(Active(ui, "Top") && Active(ui, "Bottom") && Active(ui, "Bottom/Text"));

        ui.SetTextActive(false);
        Assert.Equal("", TextOf(ui, "Bottom/Text"));
        Assert.False(Active(ui, "Bottom/Text"));

        // Centre text is shown as given, without the "t" that a lookup would add, and an empty
        // string still opens the panel.
        ui.ShowCenter("直接显示");
        Assert.True(Active(ui, "Center"));
        Assert.Equal("直接显示", TextOf(ui, "Center/Text"));
        ui.ShowCenter("");
        Assert.True(Active(ui, "Center"));
        Assert.Equal("", TextOf(ui, "Center/Text"));
        ui.ShowCenter("x");
        ui.SetCenterActive(false);
        Assert.False(Active(ui, "Center"));
        Assert.Equal("", TextOf(ui, "Center/Text"));

        ui.ShowDetail("1", "2", "5", "7", "9");
        Assert.True(Active(ui, "Detail"));
        Assert.Equal(new[] { "t1", "t2", "t5", "t7", "t9" },
            new[] { "Detail/Text", "Detail/Text (2)", "Detail/Text (5)", "Detail/Text (7)", "Detail/Text (1)" }.Select(p => TextOf(ui, p)));
        ui.CloseDetail();
        Assert.False(Active(ui, "Detail"));

        ui.ShowSkip(false);
        Assert.False(Active(ui, "Top/Skip"));
        ui.SetTopBpttomActive(false);
        Assert.False(Active(ui, "Top") || Active(ui, "Bottom"));
    }

    /// <summary>
    /// A null id counts as 0, while text that is not a whole number gives an empty string.
    /// 99999999999 is all digits but exceeds the 32-bit maximum of 2147483647, and is rejected the
    /// same way.
    /// </summary>
    [Theory]
    [InlineData("42", "t42")]
    [InlineData(null, "t0")]
    [InlineData("abc", "")]
    [InlineData("1.5", "")]
    [InlineData("99999999999", "")]
    public void GetText_translates_integer_ids_only(string? id, string expected) => Assert.Equal(expected, Build().GetText(id));

    [Fact]
    public void Enabling_again_hides_the_card_and_clears_the_subtitle()
    {
        var ui = Build();
        ui.ShowText("3");
        ui.ShowDetail("1", "1", "1", "1", "1");
        ui.SceneObject.SetActive(false);
        ui.SceneObject.SetActive(true);
        Assert.False(Active(ui, "Detail"));
        Assert.Equal("", TextOf(ui, "Bottom/Text"));
    }

    [Fact]
    public void Skip_hides_the_overlay_resets_the_clock_and_ends_the_scene_in_both_modules()
    {
        var ui = Build();
        // Starts from a value other than 1, so the later check proves that skipping resets the
        // clock.
        Time.TimeScale = 0.3f;
        ui.Transform.Find("Top/Skip")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(ui.SceneObject.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(new[] { "SceneGuideManager.OnSceneEnd", "AnimJuQingManager.OnSceneEnd" }, _lua);
    }

    [Fact]
    public void A_raising_scene_module_is_logged_and_the_second_is_still_told()
    {
        var ui = Build();
        // Replaces the constructor's hook. The name is recorded before the throw, so the failing
        // call still appears in the list and the second entry shows that the overlay carried on.
        Util.CallFunctionHook = (name, args) =>
        {
            _lua.Add(name);
            return name.StartsWith("SceneGuide", StringComparison.Ordinal) ? throw new InvalidOperationException("boom") : null;
        };
        using var logs = new LogCapture();
        ui.Skip();
        Assert.Equal(new[] { "SceneGuideManager.OnSceneEnd", "AnimJuQingManager.OnSceneEnd" }, _lua);
        Assert.Contains(logs.Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases cover a missing button, a missing label and a missing container with all its
    /// children. "Center" is present in each, so its state can be asserted every time.
    /// </summary>
    [Theory]
    [InlineData("Top/Skip")]
    [InlineData("Bottom/Text")]
    [InlineData("Detail")]
    public void A_missing_child_is_skipped_and_the_rest_still_works(string missing)
    {
        var ui = Build(missing);
        ui.ShowText("5");
        ui.ShowCenter("c");
        ui.ShowDetail("1", "2", "3", "4", "5");
        ui.ShowSkip(true);
        Assert.True(Active(ui, "Center"));
        Assert.Equal("c", TextOf(ui, "Center/Text"));
    }

    /// <summary>
    /// The second overlay takes over Instance when it is built. Destroying the first must leave
    /// that reference alone; only destroying the holder sets it to null.
    /// </summary>
    [Fact]
    public void Only_the_current_overlay_clears_the_instance_when_destroyed()
    {
        var old = Build();
        var current = Build();
        EngineObject.DestroyImmediate(old.SceneObject);
        Assert.Same(current, XuMuUI.Instance);
        EngineObject.DestroyImmediate(current.SceneObject);
        Assert.Null(XuMuUI.Instance);
    }
}
