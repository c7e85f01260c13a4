/*
 * Checks the generator that walks a panel's object tree and writes Lua or C# code binding its UI
 * elements to fields. Every test builds its own tree under a fresh `_panel`, since xUnit
 * constructs the class anew for each test. The first two tests look at the collected entries
 * through `Entries` and `Row`. The later ones take the generated text and run it in a Lua host,
 * compile it with Roslyn, or write it to disk. `Hostile` supplies the awkward object names shared
 * by the Lua and C# tests.
 */
using ClientFramework;
using Engine;
using Engine.Lua.Hosting;
using Engine.UI;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Xunit;

namespace ClientFramework.Tests;

public class CreateUICodeAutoTests : FrameworkFixture
{
    readonly SceneObject _panel;

    public CreateUICodeAutoTests() => _panel = new SceneObject("Panel");

    /// <summary>
    /// The parent is passed to the constructor, so the order of `Add` calls is the sibling order in
    /// the tree. The tests on clashing names depend on that order.
    /// </summary>
    static SceneObject Add<T>(SceneObject parent, string name) where T : Component, new()
    {
        var so = new SceneObject(name, parent.Transform);
        so.AddComponent<RectTransform>();
        so.AddComponent<T>();
        return so;
    }

    static SceneObject Node(SceneObject parent, string name)
    {
        var so = new SceneObject(name, parent.Transform);
        so.AddComponent<RectTransform>();
        return so;
    }

    /// <summary>
    /// Runs the stages in a fixed order. The middle two change `list` in place, and the last
    /// returns the list to read, so its result must be used rather than `list`.
    /// </summary>
    List<UIObjInfo> Entries()
    {
        var list = CreateUICodeAuto.Collect(_panel.Transform);
        CreateUICodeAuto.OptimizeUIObjPath(list);
        CreateUICodeAuto.CombineNodeByNMinChildNode(list);
        return CreateUICodeAuto.SameParentInTogether(list);
    }

    /// <summary>
    /// For example "Button _b0 Four:_b0" reads as type, field name, the object the search starts
    /// from, and the path below it.
    /// </summary>
    static string Row(UIObjInfo e) => $"{e.stUIObjType} {e.stFieldName} {e.stRootUIObjName}:{e.stUIObjPath}";

    [Fact]
    public void FieldNamesAreCleanedSuffixedAndUnique()
    {
        // Rows come out grouped by type, so both Text rows follow the Image rows although they
        // were added in between. "plain" has no leading underscore and gives no row. Cleaning
        // touches the field name only: "_a b (1)" becomes `_a_b_1` while its path keeps the exact
        // object name.
        Add<Image>(_panel, "_icon");
        Add<Text>(_panel, "plain");
        Add<Text>(_panel, "_icon");
        Add<Text>(_panel, "_icon1");
        Add<Image>(_panel, "_a b (1)");
        Add<Image>(_panel, "_x（全角）");
        var rows = Entries().Select(Row).ToList();
        Assert.Equal(new[]
        {
            "Image _icon transform:_icon",
            "Image _a_b_1 transform:_a b (1)",
            "Image _x__ transform:_x（全角）",
            // The second "_icon" is the text element at position 1; "_icon1" is then taken, so that text takes its position 2.
            "Text _icon1 transform:_icon",
            "Text _icon12 transform:_icon1",
        }, rows);
    }

    [Fact]
    public void FourMarkedChildrenMakeANodeThreeDoNot()
    {
        // Four marked children are enough for the parent to get its own Transform row, and their
        // paths then start at "Four". With three, the parent gets no row and the paths stay long,
        // as in "Three/_i0".
        var four = Node(_panel, "Four");
        for (int i = 0; i < 4; i++)
            Add<Button>(four, "_b" + i);
        var three = Node(_panel, "Three");
        for (int i = 0; i < 3; i++)
            Add<Image>(three, "_i" + i);
        // An inner object that shares the root's name is walked past, not taken for the root.
        var inner = Node(Node(_panel, "Deep"), "Panel");
        Add<Toggle>(inner, "_t");
        var rows = Entries().Select(Row).ToList();
        Assert.Equal("Transform Four transform:Four", rows[0]);
        Assert.Equal(new[] { "Button _b0 Four:_b0", "Button _b1 Four:_b1", "Button _b2 Four:_b2", "Button _b3 Four:_b3" }, rows.Skip(1).Take(4));
        Assert.Contains("Image _i0 transform:Three/_i0", rows);
        Assert.Contains("Toggle _t transform:Deep/Panel/_t", rows);
        Assert.Equal(1, rows.Count(r => r.StartsWith("Transform", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Names holding quotes, a backslash, a closing `]]`, a newline and a Lua comment mark. Pasted
    /// unescaped into generated source, they would end a string early or run as code.
    /// </summary>
    void Hostile()
    {
        var group = Node(_panel, "Grp ']\"\\x");
        Add<Button>(group, "_go') os.exit() --");
        Add<Button>(group, "_b]]");
        Add<Image>(group, "_img \"q\"");
        Add<VerticalLayoutGroup>(group, "_list");
        Add<Toggle>(_panel, "_on\noff");
        Add<Text>(_panel, "_end");
    }

    [Fact]
    public void GeneratedLuaRunsAndReachesTheObjectsByTheirExactNames()
    {
        Hostile();
        var lua = CreateUICodeAuto.Generate(enCreateCodeType.enCreateCodeType_Lua, _panel.Transform, "My Panel");
        Assert.StartsWith("--region My_Panel.lua" + Environment.NewLine + "--Date", lua);
        // The handler name is "On" plus the cleaned field name, so none of the quote, brackets or
        // dashes in the object name reach the Lua identifier.
        Assert.Contains("function My_Panel.On_go__os_exit___(go)", lua);
        using var host = new LuaHost();
        host.Open();
        // The stubs replace real UI lookups with tables that only carry a path. Each lookup joins
        // paths with '/', so an object has the same full path whether it is found in one step or
        // through a parent node. `seen` records component lookups and listener registrations in
        // call order.
        host.DoString("""
            seen = {}
            local function node(path)
                local t = { path = path }
                t.gameObject = t
                function t:Find(p) return node(self.path .. '/' .. p) end
                function t:GetComponent(name)
                    return { AddClick = function(_, go, f) seen[#seen + 1] = 'click ' .. go.path end,
                             AddToggle = function(_, go, f) seen[#seen + 1] = 'toggle ' .. go.path end }
                end
                return t
            end
            function PanleFindChild(go, path) return node(go.path .. '/' .. path) end
            function PanleFindChildComponent(go, path, kind) seen[#seen + 1] = kind .. ' ' .. go.path .. '/' .. path return { isOn = true } end
            root = node('')
            """, "stubs");
        // The stubs are loaded first, then the chunk that defines `My_Panel`, and only then is
        // `Awake` called, because it uses both.
        host.DoString(lua, "generated");
        host.DoString("My_Panel.Awake({ transform = root })", "awake");
        var seen = (string)host.DoString("return table.concat(seen, '|')")![0]!;
        // Compares the exact object names, including the newline and the single backslash, to show
        // that escaping in the generated Lua is undone when it runs.
        Assert.Equal(
            "Image /Grp ']\"\\x/_img \"q\"|click /Grp ']\"\\x/_go') os.exit() --|click /Grp ']\"\\x/_b]]|Text /_end|Toggle /_on\noff|toggle /_on\noff",
            seen);
    }

    [Fact]
    public void GeneratedCSharpCompiles()
    {
        Hostile();
        Add<Image>(_panel, "_a b (1)");
        var source = CreateUICodeAuto.Generate(enCreateCodeType.enCreateCodeType_CSharp, _panel.Transform, "PanelView");
        Assert.Contains("public class PanelView : Component", source);
        Assert.Contains("    private Image       m_a_b_1;", source);
        // The runtime lists its assembly paths in this one string. The engine assembly is added by
        // hand and may already be listed, hence the `Distinct` below.
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).ToList();
        paths.Add(typeof(Component).Assembly.Location);
        // A library needs no entry point, so the generated class can compile alone. Only errors
        // fail the test; warnings are let through.
        var compilation = CSharpCompilation.Create("Generated",
            new[] { CSharpSyntaxTree.ParseText(source) },
            paths.Distinct().Select(p => MetadataReference.CreateFromFile(p)),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Select(d => d.ToString()).ToList();
        Assert.Empty(errors);
    }

    [Fact]
    public void TheFileIsWrittenOnlyForAPath()
    {
        Add<Image>(_panel, "_icon");
        var file = Path.Combine(Path.GetTempPath(), "gen-" + Guid.NewGuid().ToString("N") + ".lua");
        CreateUICodeAuto.CreateAutoClass(enCreateCodeType.enCreateCodeType_Lua, file, _panel.Transform, "P");
        Assert.Contains("this._icon = PanleFindChildComponent(transform.gameObject,'_icon','Image');", File.ReadAllText(file));
        File.Delete(file);
        // The check here is simply that the call returns without throwing.
        CreateUICodeAuto.CreateAutoClass(enCreateCodeType.enCreateCodeType_Lua, "", _panel.Transform, "P");
    }
}
