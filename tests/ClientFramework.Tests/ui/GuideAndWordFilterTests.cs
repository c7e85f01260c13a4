/*
 * Covers two features that keep static state: the word filter, which masks listed words in a text,
 * and the guide steps, which map step ids to scene objects and report clicks to a script. The
 * filter tests reset the manager and then load words before checking texts. The guide tests open a
 * Lua host with a recording GuideManager and route Util's function calls into it, so a click
 * travels from the step through the hook to the script's list. Both registries are reset around
 * each guide test so that no entry carries over.
 */
using System.Globalization;
using ClientFramework;
using Engine;
using Engine.Lua;
using Engine.Lua.Hosting;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

public class WordFilterTests
{
    /// <summary>
    /// The manager is a shared instance, so it is reset first to keep a case from seeing words
    /// loaded by another.
    /// </summary>
    static QXShieldedWordManager Loaded(params string[] words)
    {
        QXShieldedWordManager.ResetForTests();
        var m = QXShieldedWordManager.GetInstance();
        m.LoadShieldedWord(words);
        return m;
    }

    /// <summary>
    /// Words are masked one after another, a longer word before a shorter one it contains: "abcab"
    /// loses "abc" and then "ab", giving five stars. Overlapping words of equal length go in load
    /// order, so "ab" before "bc" turns "abc" into "**c". A mask has one star per UTF-16 unit but
    /// at most three, so "hello" gives "***", and so does the emoji pair plus "x". Matching is
    /// case-sensitive and an empty word is ignored.
    /// </summary>
    [Theory]
    [InlineData(new[] { "ab", "abc" }, "abcab", "*****")]
    [InlineData(new[] { "ab", "bc" }, "abc", "**c")]
    [InlineData(new[] { "bc", "ab" }, "abc", "a**")]
    [InlineData(new[] { "hello" }, "say hello!", "say ***!")]
    [InlineData(new[] { "x" }, "axbx", "a*b*")]
    [InlineData(new[] { "bad" }, "BAD bad", "BAD ***")]
    [InlineData(new[] { "", "a" }, "banana", "b*n*n*")]
    [InlineData(new[] { "傻瓜", "傻" }, "你是傻瓜傻", "你是***")]
    [InlineData(new[] { "坏蛋坏蛋坏" }, "他是坏蛋坏蛋坏人", "他是***人")]
    [InlineData(new[] { "😀x" }, "a😀xb", "a***b")]
    [InlineData(new[] { "zz" }, "", "")]
    public void MasksFoundWordsLongerFirstInLoadOrder(string[] words, string text, string expected)
    {
        Assert.Equal(expected, Loaded(words).CheckShieldedWord(text));
    }

    [Fact]
    public void NothingLoadedLeavesTextsAndNilStaysNil()
    {
        QXShieldedWordManager.ResetForTests();
        var m = QXShieldedWordManager.GetInstance();
        Assert.Same(m, QXShieldedWordManager.Instance);
        Assert.False(m.HasLoad());
        Assert.Equal("abc", m.CheckShieldedWord("abc"));
        Assert.Null(m.CheckShieldedWord(null));
        // A null list is accepted but does not count as loaded.
        m.LoadShieldedWord(null);
        Assert.False(m.HasLoad());
        m.LoadShieldedWord(new[] { "ab" });
        // Repeats "ab" to show that a word loaded before does no harm.
        m.LoadShieldedWord(new[] { "ab", "cd" });
        Assert.True(m.HasLoad());
        Assert.Equal("** **", m.CheckShieldedWord("ab cd"));
        Assert.Null(m.CheckShieldedWord(null));
    }
}

public class GuideStepTests : FrameworkFixture
{
    readonly LuaHost _lua = new();
    readonly SceneObject _canvas;

    public GuideStepTests()
    {
        TouchEmulation.Enabled = false;
        QXGuideStep.ResetForTests();
        QXShieldedWordManager.ResetForTests();
        _lua.Open();
        // Records the Lua number type along with the id, so that 12 and 12.0 can be told apart.
        _lua.DoString("calls = {} GuideManager = { NextStep = function(id) calls[#calls + 1] = math.type(id) .. ':' .. tostring(id) end }", "setup");
        // Stands between the step's click and the script: calls by function name end up in this
        // test's Lua host.
        Util.CallFunctionHook = (name, a) => _lua.CallFunction(name, a);
        _canvas = UiScene.NewCanvas();
        Host.RunFrame();
    }

    public override void Dispose()
    {
        // The hook is static and captures the Lua host, so it is cleared before the host closes.
        Util.CallFunctionHook = null;
        _lua.Close();
        QXGuideStep.ResetForTests();
        QXShieldedWordManager.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// Reads the recorded calls from index 1, as Lua counts, and then replaces the list, so each
    /// use returns only what came since the last one. NextStep looks up the global on each call and
    /// therefore writes to the new list.
    /// </summary>
    string[] Calls()
    {
        int n = Convert.ToInt32(_lua.DoString("return #calls")![0], CultureInfo.InvariantCulture);
        var list = new List<string>();
        for (int i = 1; i <= n; i++)
            list.Add((string)_lua.DoString($"return calls[{i}]")![0]!);
        _lua.DoString("calls = {}");
        return list.ToArray();
    }

    [Fact]
    public void TemplateIdsRegisterOnCreationAndRegisterAddsOrReplaces()
    {
        using var log = new LogCapture();
        var template = new SceneObject("Tpl");
        template.SetActive(false);
        // The id is set while the template is inactive. The copy carries it along and registers
        // itself once activated.
        template.AddComponent<QXGuideStep>().stepID = 4;
        var copy = EngineObject.Instantiate(template);
        copy.SetActive(true);
        Assert.Same(copy, QXGuideStep.GetRT(4));

        var zero = new SceneObject("Zero");
        var step = zero.AddComponent<QXGuideStep>();
        // The only entry is step 4, so a marker whose id was left at 0 does not register.
        Assert.Single(QXGuideStep.TotalStep);
        // Register reuses the marker already on the object and writes the id into it; an object
        // without one, like the next, is given a marker.
        QXGuideStep.Register(9, zero);
        Assert.Equal(9, step.stepID);
        Assert.Same(step, zero.GetComponent<QXGuideStep>());
        Assert.Same(zero, QXGuideStep.GetRT(9));

        var other = new SceneObject("Other");
        QXGuideStep.Register(9, other);
        Assert.Same(other, QXGuideStep.GetRT(9));
        Assert.Equal(9, other.GetComponent<QXGuideStep>()!.stepID);

        // A null object is logged as an error and leaves no entry under the id.
        QXGuideStep.Register(3, null);
        Assert.Contains("新手引导的obj对象为空,ID:3", log.Errors);
        Assert.Null(QXGuideStep.GetRT(3));
        Assert.Null(QXGuideStep.GetRT(123));
    }

    [Fact]
    public void RemovingDestroysTheMarkerAndDestroyingTheEarlierOfTwoKeepsTheLaterEntry()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        QXGuideStep.Register(5, a);
        QXGuideStep.Register(5, b);
        // Both objects carry id 5 but the entry belongs to the later one, so cleaning up the first
        // must compare the object and not only the id.
        EngineObject.Destroy(a);
        Host.RunFrame();
        Assert.Same(b, QXGuideStep.GetRT(5));

        // Takes away the marker component along with the entry; the object itself lives on and is
        // used again below.
        QXGuideStep.Remove(5);
        Host.RunFrame();
        Assert.Null(QXGuideStep.GetRT(5));
        Assert.Null(b.GetComponent<QXGuideStep>());
        // Removing an id twice, or one that was not registered, must do nothing.
        QXGuideStep.Remove(5);
        QXGuideStep.Remove(77);

        // Destroying the registered object's marker removes its entry.
        QXGuideStep.Register(6, b);
        EngineObject.Destroy(b.GetComponent<QXGuideStep>());
        Host.RunFrame();
        Assert.False(QXGuideStep.TotalStep.ContainsKey(6));
    }

    [Fact]
    public void ClickReportsTheStepIdAsAnIntegerToNextStep()
    {
        var so = new SceneObject("Go", _canvas.Transform);
        var rt = so.AddComponent<RectTransform>();
        // Anchors and pivot at zero put the 100 by 100 box in the canvas corner, so the press at
        // (50, 50) lands in its middle.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(100, 100);
        so.AddComponent<Image>();
        var step = so.AddComponent<QXGuideStep>();
        QXGuideStep.Register(12, so);
        so.AddComponent<Button>().OnClick.AddListener(step.OnClick);
        Host.RunFrame();
        Host.Input.Press(new Vector2(50, 50));
        Host.RunFrame();
        Host.Input.Release(new Vector2(50, 50));
        Host.RunFrame();
        Assert.Equal(new[] { "integer:12" }, Calls());
        // Calls emptied the list above, so the same single entry here comes from this direct call
        // alone.
        step.OnClick();
        Assert.Equal(new[] { "integer:12" }, Calls());
    }

    [Fact]
    public void ScriptsRegisterFindReplaceTheRegistryAndFilterWords()
    {
        // Scripts may also replace the registry itself: after nil a lookup finds nothing instead
        // of failing, and a plain Lua table keyed by id then serves as the new registry.
        var r = _lua.DoString("""
            local go = SceneObject('Scripted')
            QXGuideStep.Register(21, go)
            local found = QXGuideStep.GetRT(21)
            local step = go:GetComponent('QXGuideStep')
            local before = QXGuideStep.TotalStep[21] ~= nil
            QXGuideStep.TotalStep = nil
            local afterNil = QXGuideStep.GetRT(21) == nil
            QXGuideStep.TotalStep = { [30] = go }
            local w = QXShieldedWordManager.GetInstance()
            w:LoadShieldedWord({ 'ab', 'abc' })
            return found == go, before, afterNil, QXGuideStep.GetRT(30) == go, w:HasLoad(), w:CheckShieldedWord('abcab'), w:CheckShieldedWord(nil)
            """, "guide")!;
        Assert.Equal(new object?[] { true, true, true, true, true, "*****", null }, r);
    }
}
