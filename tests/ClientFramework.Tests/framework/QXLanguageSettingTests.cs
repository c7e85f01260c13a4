/*
 * Checks how QXLanguageSetting fills Text components with translated texts and scaled font sizes
 * that a Lua script supplies. The constructor opens a Lua host, loads a small TranslateTool into
 * it and points Util.CallFunctionHook there, so a lookup goes through the hook into the script and
 * its answer may be kept in a static cache. The script counts calls in asks, which lets a test
 * tell a cached answer from a repeated question. Caches, registry, hook and language are static,
 * so Dispose resets them.
 */
using ClientFramework;
using Engine;
using Engine.Lua.Hosting;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests.Framework;

public sealed class QXLanguageSettingTests : FrameworkFixture
{
    // Texts per language; ids 1..3 are plain, 7 is a number, 8 is nil, 9 gives no values,
    // 10 raises. Size factors are set per test; asks counts every call per id.
    const string TranslateScript = @"
asks = {}
sizes = {}
langSize = nil
lang = 1
local texts = { [1] = { 'one', 'two', 'three' }, [2] = { 'uno', 'dos', 'tres' } }
local function ask(kind, id) local k = kind .. id asks[k] = (asks[k] or 0) + 1 end
TranslateTool = {}
function TranslateTool.GetText(id)
  ask('t', id)
  if id == 7 then return 42 end
  if id == 8 then return nil end
  if id == 9 then return end
  if id == 10 then error('broken table') end
  return texts[lang][id], 'second'
end
function TranslateTool.GetSpecialTextSize(id)
  ask('s', id)
  return sizes[id]
end
function TranslateTool.GetLanguageSize()
  ask('l', 0)
  return langSize
end
";

    readonly LuaHost _lua = new();
    readonly SceneObject _canvas;

    public QXLanguageSettingTests()
    {
        // Clears cached answers and restarts the registry keys, since tests here expect the first
        // label to get key 0.
        QXLanguageSetting.ResetForTests();
        AppConst.Language = 1;
        _lua.Open();
        _lua.DoString(TranslateScript, "TranslateTool");
        // Lookups reach the script by function name through this hook; a test sets it to null to
        // stand for scripts that are not running.
        Util.CallFunctionHook = (name, args) => _lua.CallFunction(name, args);
        _canvas = new SceneObject("Canvas");
        _canvas.AddComponent<RectTransform>();
        _canvas.AddComponent<Canvas>();
    }

    public override void Dispose()
    {
        // Cleared before the host closes, so that no later lookup calls into a closed state.
        Util.CallFunctionHook = null;
        QXLanguageSetting.ResetForTests();
        AppConst.Language = 1;
        _lua.Close();
        base.Dispose();
    }

    /// <summary>
    /// Reads a counter by kind and id: "t2" for text 2, "s1" for size factor 1, "l0" for the
    /// language size. A question never asked has no entry and counts as 0.
    /// </summary>
    int Asks(string kind, int id)
    {
        var v = _lua.DoString($"return asks['{kind}{id}'] or 0")![0];
        return Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture);
    }

    (QXLanguageSetting setting, Text text) Label(string name, int textId, int fontSize = 25)
    {
        var so = new SceneObject(name, _canvas.Transform);
        so.AddComponent<RectTransform>();
        var text = so.AddComponent<Text>();
        text.FontSize = fontSize;
        var setting = so.AddComponent<QXLanguageSetting>();
        setting.TextId = textId;
        // The component does its first work in this frame, after TextId and the authored font size
        // are set, so both are in place when it looks up the text and scales the size.
        Host.RunFrame();
        return (setting, text);
    }

    [Fact]
    public void Texts_come_from_the_script_once_per_id()
    {
        Assert.Equal("two", QXLanguageSetting.GetText(2));
        Assert.Equal("two", QXLanguageSetting.GetText(2));
        // Two lookups but one question, so the second answer came from the cache.
        Assert.Equal(1, Asks("t", 2));

        // A number is shown in its text form and cached like any text.
        Assert.Equal("42", QXLanguageSetting.GetText(7));
        Assert.Equal("42", QXLanguageSetting.GetText(7));
        Assert.Equal(1, Asks("t", 7));
    }

    [Theory]
    [InlineData(8)]  // nil
    [InlineData(9)]  // no values at all
    [InlineData(10)] // script error
    [InlineData(99)] // no entry in the table
    public void A_text_the_script_does_not_give_is_empty_and_asked_again(int id)
    {
        Assert.Equal("", QXLanguageSetting.GetText(id));
        Assert.Equal("", QXLanguageSetting.GetText(id));
        // The empty answer is not cached: two lookups, two questions. The script counts before it
        // raises, so the failing id 10 is counted too.
        Assert.Equal(2, Asks("t", id));
    }

    [Fact]
    public void Size_factors_are_cached_and_none_is_asked_again()
    {
        _lua.DoString("sizes[1] = 0.8 sizes[2] = '1.25' sizes[3] = {}");
        Assert.Equal(0.8f, QXLanguageSetting.GetTextSize(1));
        Assert.Equal(0.8f, QXLanguageSetting.GetTextSize(1));
        Assert.Equal(1, Asks("s", 1));
        // A string that reads as a number is accepted as a factor; the table under id 3 is not.
        Assert.Equal(1.25f, QXLanguageSetting.GetTextSize(2));

        using var log = new LogCapture();
        Assert.Equal(-1f, QXLanguageSetting.GetTextSize(3)); // a table is no number
        Assert.Equal(-1f, QXLanguageSetting.GetTextSize(4));
        Assert.Equal(-1f, QXLanguageSetting.GetTextSize(4));
        // -1 means no factor and is not kept, so a factor that appears later can still be picked
        // up.
        Assert.Equal(2, Asks("s", 4));
        Assert.Contains(log.Entries, e => e.Text.Contains("not a number", StringComparison.Ordinal));
    }

    [Fact]
    public void Language_size_is_cached_until_the_caches_clear()
    {
        Assert.Equal(0f, QXLanguageSetting.GetLanguageSize());
        Assert.Equal(0f, QXLanguageSetting.GetLanguageSize());
        // The 0 given for nil is not cached, so both calls asked the script.
        Assert.Equal(2, Asks("l", 0));

        _lua.DoString("langSize = 1.5");
        Assert.Equal(1.5f, QXLanguageSetting.GetLanguageSize());
        _lua.DoString("langSize = 2");
        Assert.Equal(1.5f, QXLanguageSetting.GetLanguageSize());
        // The third question returned 1.5, which was kept; the script's change to 2 stays unseen
        // until the caches are cleared.
        Assert.Equal(3, Asks("l", 0));

        QXLanguageSetting.ClearCaches();
        Assert.Equal(2f, QXLanguageSetting.GetLanguageSize());
    }

    [Fact]
    public void Without_scripts_every_answer_is_the_none_value()
    {
        Util.CallFunctionHook = null;
        Assert.Equal("", QXLanguageSetting.GetText(1));
        Assert.Equal(-1f, QXLanguageSetting.GetTextSize(1));
        Assert.Equal(0f, QXLanguageSetting.GetLanguageSize());

        // Nothing was cached, so the scripts answer once they run.
        Util.CallFunctionHook = (name, args) => _lua.CallFunction(name, args);
        // Had the empty answer been cached while the hook was null, this would still be empty.
        Assert.Equal("one", QXLanguageSetting.GetText(1));
    }

    [Fact]
    public void The_factor_scales_the_size_from_first_run_and_never_compounds()
    {
        _lua.DoString("sizes[1] = 0.8");
        var (setting, text) = Label("Title", 1);
        Assert.Equal("one", text.Value);
        // 25 * 0.8 = 20. Scaling the current size again would give 16, so the repeats below show
        // that the authored size stays the base.
        Assert.Equal(20, text.FontSize);

        setting.SetText();
        Assert.Equal(20, text.FontSize);
        QXLanguageSetting.ChangeLanguage(1);
        Assert.Equal(20, text.FontSize);
    }

    [Theory]
    [InlineData("0", 25)]
    [InlineData("-0.5", 25)]
    [InlineData("nil", 25)]
    [InlineData("0.5", 12)]  // 12.5 goes to the even neighbour
    [InlineData("1.5", 38)]  // 37.5 likewise
    [InlineData("1", 25)]
    public void Factors_and_the_font_size(string factor, int size)
    {
        _lua.DoString("sizes[1] = " + factor);
        var (_, text) = Label("Title", 1);
        // Zero, negative and missing factors leave the authored 25 alone.
        Assert.Equal(size, text.FontSize);
    }

    [Fact]
    public void Changing_the_language_asks_again_for_every_registered_text()
    {
        var labels = new[] { Label("A", 1), Label("B", 2), Label("C", 3) };
        Assert.Equal(new[] { "one", "two", "three" }, labels.Select(l => l.text.Value));
        // Keys are handed out in order of registration, starting at 0; Label runs a frame for each
        // one, which fixes that order.
        Assert.Equal(new[] { 0, 1, 2 }, labels.Select(l => l.setting.mID));

        // The script's language is its own variable, so it is switched before ChangeLanguage asks
        // for the texts again.
        _lua.DoString("lang = 2");
        QXLanguageSetting.ChangeLanguage(2);

        Assert.Equal(2, AppConst.Language);
        Assert.Equal(new[] { "uno", "dos", "tres" }, labels.Select(l => l.text.Value));
        foreach (int id in new[] { 1, 2, 3 })
        {
            // Once on the first run and once after the change; a text cache that survived the
            // change would leave this at 1.
            Assert.Equal(2, Asks("t", id));
            Assert.Equal(2, Asks("s", id));
        }
    }

    [Fact]
    public void The_launcher_language_change_reaches_the_script_texts()
    {
        var (_, text) = Label("A", 1);
        _lua.DoString("lang = 2");
        LanguageChange.Apply(2);
        Assert.Equal("uno", text.Value);
    }

    [Fact]
    public void Destroyed_texts_leave_the_registry_and_keys_are_not_reused()
    {
        var a = Label("A", 1);
        var b = Label("B", 2);
        EngineObject.Destroy(a.setting.SceneObject);
        // Destruction takes effect during the frame, after which b alone is registered.
        Host.RunFrame();
        Assert.Equal(new[] { b.setting }, QXLanguageSetting.Registered);

        var c = Label("C", 3);
        // Key 0 is free again, but the counter goes on to 2, so an old key can never point at a
        // newer text.
        Assert.Equal(2, c.setting.mID);
        QXLanguageSetting.ChangeLanguage(1); // the destroyed one is not refreshed
        // Only the question from its first run; refreshing the destroyed label would have made it
        // 2.
        Assert.Equal(1, Asks("t", 1));
    }

    [Fact]
    public void An_object_without_text_is_logged_and_stays_unregistered()
    {
        var panel = new SceneObject("Panel", _canvas.Transform);
        var so = new SceneObject("Label", panel.Transform);
        var setting = so.AddComponent<QXLanguageSetting>();
        setting.TextId = 1;
        // Opened before the frame, because the missing Text is noticed when the component first
        // runs.
        using var log = new LogCapture();
        Host.RunFrame();
        Assert.Contains("该物体没有Text组件,父节点/节点名:Panel/Label", log.Errors);
        Assert.Empty(QXLanguageSetting.Registered);
        // -1 is the key of an unregistered setting, which also never asks for its text.
        Assert.Equal(-1, setting.mID);
        Assert.Equal(0, Asks("t", 1));
    }

    [Fact]
    public void Scripts_reach_the_statics_and_the_text_id()
    {
        var (setting, text) = Label("A", 1);
        _lua.DoString("lang = 2");
        // The calls nest: the script calls a static, which goes back through the hook into the
        // same Lua state while this chunk is still running.
        var result = _lua.DoString(@"
QXLanguageSetting.ChangeLanguage(2)
return QXLanguageSetting.GetText(3), QXLanguageSetting.GetTextSize(3), QXLanguageSetting.GetLanguageSize()", "probe")!;
        Assert.Equal("tres", result[0]);
        // Numbers may change type on their way through Lua, so they are converted before
        // comparing. No factor or language size is set, hence -1 and 0.
        Assert.Equal(-1.0, Convert.ToDouble(result[1], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0.0, Convert.ToDouble(result[2], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("uno", text.Value);
    }
}
