/*
 * Tests buttons, toggles and input fields, and the events they raise, by feeding synthetic pointer
 * and key input and running frames. Tap and Frame queue input first and then run the frame that
 * consumes it, so results can be read right after they return. ClickTarget stands at the receiving
 * end of listeners bound by method name and records its calls. Log entries are collected for the
 * whole test, because failing or unresolvable listeners are reported there and not thrown to the
 * caller.
 */
using Engine;
using Engine.Templates;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UIEvents;

/// <summary>
/// Receiver for listeners bound by name. The message attribute, not visibility, makes a method
/// reachable: the private ones are called, while the public one without it is not.
/// </summary>
public class ClickTarget : Component
{
    public readonly List<string> Calls = new();

    [Message]
    private void OnOk() => Calls.Add("ok");

    [Message]
    private void Pick(string which) => Calls.Add("pick " + which);

    /// <summary>
    /// Formats with the invariant culture, so 2.5 reads "2.5" on a machine that uses a decimal
    /// comma.
    /// </summary>
    [Message]
    private void Scale(float f) => Calls.Add("scale " + f.ToString(System.Globalization.CultureInfo.InvariantCulture));

    [Message]
    private void Flag(bool on) => Calls.Add("flag " + on);

    // Not reachable by name: no message attribute.
    public void Hidden() => Calls.Add("hidden");
}

public class ControlTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly List<LogEntry> _logs = new();

    /// <summary>
    /// The log event is static, so the subscription outlives this object unless Dispose removes it;
    /// without that, later tests would still write into this list.
    /// </summary>
    public ControlTests() => Log.MainThreadMessage += _logs.Add;

    public void Dispose()
    {
        Log.MainThreadMessage -= _logs.Add;
        _ui.Dispose();
    }

    /// <summary>
    /// Press and release go into separate frames, so that the event system sees the button held
    /// down before it sees it let go.
    /// </summary>
    private void Tap(float x, float y)
    {
        _ui.Input.Press(new Vector2(x, y));
        _ui.Host.RunFrame();
        _ui.Input.Release(new Vector2(x, y));
        _ui.Host.RunFrame();
    }

    /// <summary>
    /// Listeners bound by name run along with the ones added in code, and an exception in one is
    /// logged without stopping those after it.
    /// </summary>
    [Fact]
    public void ButtonClickRunsTemplateListenersThenRunTimeListenersEachContained()
    {
        var button = UiFixture.Graphic("Button", _ui.Canvas, 100, 100, 100, 40).SceneObject.AddComponent<Button>();
        var target = new SceneObject("Target").AddComponent<ClickTarget>();
        var order = new List<string>();
        button.OnClick.AddTemplateListener(target, "OnOk");
        button.OnClick.AddListener(() => order.Add("first"));
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener failed"));
        button.OnClick.AddListener(() => order.Add("third"));
        Tap(120, 120);
        Assert.Equal(new[] { "ok" }, target.Calls);
        Assert.Equal(new[] { "first", "third" }, order);
        Assert.Contains(_logs, l => l.Type == LogType.Exception && l.Text.Contains("listener failed"));
        // Removing all listeners clears the run-time tier only.
        button.OnClick.RemoveAllListeners();
        Tap(120, 120);
        Assert.Equal(new[] { "ok", "ok" }, target.Calls);
        // Still the two entries from the first tap: the listeners added in code are gone, while
        // the target was called a second time.
        Assert.Equal(2, order.Count);
    }

    /// <summary>
    /// Either switch stops the click: the button's own flag, or one on a canvas group that covers
    /// it. They are tested one at a time, and the final tap proves the button works once both are
    /// on.
    /// </summary>
    [Fact]
    public void NonInteractableButtonsDoNotClick()
    {
        var graphic = UiFixture.Graphic("Button", _ui.Canvas, 100, 100, 100, 40);
        var button = graphic.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Interactable = false;
        Tap(120, 120);
        Assert.Equal(0, clicks);
        // Turning the button off also tints its graphic with the disabled colour.
        Assert.Equal(button.Colors.Disabled, graphic.Color);
        button.Interactable = true;
        graphic.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        Tap(120, 120);
        Assert.Equal(0, clicks);
        graphic.SceneObject.GetComponent<CanvasGroup>()!.Interactable = true;
        Tap(120, 120);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The target lies inside the copied tree, so the copy's listener has to point at the copied
    /// target; calling the original would mean the reference was carried over as it stood.
    /// </summary>
    [Fact]
    public void TemplateListenersSurviveCopiesAndPointAtTheCopy()
    {
        var root = UiFixture.Rect("Panel", _ui.Canvas, 0, 0, 300, 300);
        var target = root.AddComponent<ClickTarget>();
        var button = UiFixture.Graphic("Button", root, 100, 100, 100, 40).SceneObject.AddComponent<Button>();
        button.OnClick.AddTemplateListener(target, "Pick", "a");
        int runtime = 0;
        button.OnClick.AddListener(() => runtime++);
        var copy = EngineObject.Instantiate(root, _ui.Canvas.Transform);
        // Invokes the event directly, so the result depends on the binding and not on pointer
        // handling.
        copy.GetComponentInChildren<Button>()!.OnClick.Invoke();
        Assert.Equal(new[] { "pick a" }, copy.GetComponent<ClickTarget>()!.Calls);
        Assert.Empty(target.Calls);
        // Run-time listeners belong to the original.
        Assert.Equal(0, runtime);
    }

    /// <summary>
    /// Columns are method, fixed argument, event value and expected call. A fixed argument is
    /// passed as given; with none, the value of the event reaches the method.
    /// </summary>
    public static TheoryData<string, string?, object?, string> ListenerCases => new()
    {
        { "OnOk", null, null, "ok" },
        { "Pick", "b", null, "pick b" },
        { "Scale", null, 2.5, "scale 2.5" },
        { "Flag", null, true, "flag True" },
    };

    [Theory]
    [MemberData(nameof(ListenerCases))]
    public void ListenersPassTheFixedArgumentOrTheEventValue(string method, string? fixedArg, object? value, string expected)
    {
        var target = new SceneObject("Target").AddComponent<ClickTarget>();
        // Picks the event type from the boxed value's run-time type. Null matches no type pattern,
        // so it falls to the default branch with an event that carries no value.
        switch (value)
        {
            case double d:
            {
                var ev = new EngineEvent<float>();
                ev.AddTemplateListener(target, method, fixedArg);
                ev.Invoke((float)d);
                break;
            }
            case bool b:
            {
                var ev = new EngineEvent<bool>();
                ev.AddTemplateListener(target, method, fixedArg);
                ev.Invoke(b);
                break;
            }
            default:
            {
                var ev = new EngineEvent();
                ev.AddTemplateListener(target, method, fixedArg);
                ev.Invoke();
                break;
            }
        }
        Assert.Equal(new[] { expected }, target.Calls);
    }

    /// <summary>
    /// Two of the three names cannot be bound: one does not exist, the other lacks the attribute.
    /// Two invocations must log 2 errors, not 4, and still reach the valid listener both times.
    /// </summary>
    [Fact]
    public void AListenerNamingAMissingMethodIsLoggedOnceAndSkipped()
    {
        var target = new SceneObject("Target").AddComponent<ClickTarget>();
        var ev = new EngineEvent();
        ev.AddTemplateListener(target, "Nope");
        ev.AddTemplateListener(target, "Hidden");
        ev.AddTemplateListener(target, "OnOk");
        ev.Invoke();
        ev.Invoke();
        Assert.Equal(new[] { "ok", "ok" }, target.Calls);
        Assert.Equal(2, _logs.Count(l => l.Type == LogType.Error && l.Text.Contains("no message method")));
    }

    /// <summary>
    /// Ids 1 and 2 name the root object and its ClickTarget, and the listeners refer to them. The
    /// second one targets the object, so its method has to be found on a component there; the third
    /// names a method that does not exist.
    /// </summary>
    private const string PanelJson = """
        {
          "format": "cf-template/1",
          "root": {
            "id": 1, "name": "Panel",
            "rectTransform": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [400, 300] },
            "components": [ { "type": "ClickTarget", "id": 2 } ],
            "children": [
              { "name": "Ok", "rectTransform": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [100, 40], "anchoredPosition": [10, 10] },
                "components": [
                  { "type": "Image" },
                  { "type": "Button", "fields": { "OnClick": [
                      { "target": { "$ref": 2 }, "method": "OnOk" },
                      { "target": { "$ref": 1 }, "method": "Pick", "argument": "from-object" },
                      { "target": { "$ref": 2 }, "method": "Missing" } ] } }
                ] }
            ]
          }
        }
        """;

    [Fact]
    public void TemplatesCarryButtonListeners()
    {
        // Makes the type name in the JSON resolvable, so it must come before parsing.
        ComponentSchemas.Register<ClickTarget>();
        var template = ObjectTemplate.Parse(PanelJson, "panel");
        Assert.NotNull(template);
        // The bad method name is reported while parsing, before anything is instantiated, and the
        // template remains usable.
        Assert.Contains(_logs, l => l.Type == LogType.Error && l.Text.Contains("\"Missing\""));
        var panel = template!.Instantiate(_ui.Canvas.Transform)!;
        ((RectTransform)panel.Transform).AnchoredPosition = Vector2.Zero;
        _ui.Host.RunFrame();
        // With the panel at the canvas corner the button spans 10..110 by 10..50, so (20, 20) hits
        // it.
        Tap(20, 20);
        Assert.Equal(new[] { "ok", "pick from-object" }, panel.GetComponent<ClickTarget>()!.Calls);
    }

    /// <summary>
    /// In "0 1 2 2" without switching off, the last click lands on the toggle that is already on
    /// and leaves it on, giving 001. With switching off allowed, "0 1 1" ends at 000, since the
    /// second click on toggle 1 turns it off.
    /// </summary>
    public static TheoryData<bool, string, string> GroupCases => new()
    {
        // allow switch off, clicks (toggle indexes), states after
        { false, "0", "100" },
        { false, "0 1", "010" },
        { false, "0 0", "100" },
        { false, "0 1 2 2", "001" },
        { true, "0 0", "000" },
        { true, "0 1 1", "000" },
    };

    [Theory]
    [MemberData(nameof(GroupCases))]
    public void ToggleGroupsKeepOneOn(bool allowOff, string clicks, string expected)
    {
        var group = _ui.Canvas.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowOff;
        var toggles = new List<Toggle>();
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // The toggles start at x 10, 110 and 210 and are 80 wide, so taps at 20, 120 and 220
            // each land in one.
            var t = UiFixture.Graphic("T" + i, _ui.Canvas, 10 + i * 100, 10, 80, 40).SceneObject.AddComponent<Toggle>();
            t.Group = group;
            // Copy per round: the lambda would otherwise share the loop variable and report its
            // final value for all three toggles.
            int index = i;
            t.OnValueChanged.AddListener(on => changes.Add($"{index}:{on}"));
            toggles.Add(t);
        }
        foreach (var c in clicks.Split(' '))
        {
            int i = int.Parse(c);
            Tap(20 + i * 100, 20);
        }
        Assert.Equal(expected, string.Concat(toggles.Select(t => t.IsOn ? "1" : "0")));
        Assert.True(group.ActiveToggles().Count() <= 1);
    }

    /// <summary>
    /// The event follows real changes: setting the same value again is silent, and the silent
    /// setter changes the state without an event. The check graphic follows the state in both
    /// cases.
    /// </summary>
    [Fact]
    public void ToggleFiresForCodeChangesButNotForSilentOnes()
    {
        var check = UiFixture.Graphic("Check", _ui.Canvas, 0, 0, 10, 10);
        var t = UiFixture.Graphic("T", _ui.Canvas, 10, 10, 80, 40).SceneObject.AddComponent<Toggle>();
        t.Graphic = check;
        var seen = new List<bool>();
        t.OnValueChanged.AddListener(seen.Add);
        t.IsOn = true;
        t.IsOn = true;
        t.SetIsOnWithoutNotify(false);
        t.IsOn = true;
        // The first assignment and the last one fire. The last counts as a change because the
        // silent call had turned the toggle off.
        Assert.Equal(new[] { true, true }, seen);
        Assert.True(check.Enabled);
        t.SetIsOnWithoutNotify(false);
        Assert.False(check.Enabled);
    }

    /// <summary>
    /// Builds a field with its label as a child object. The label takes the same coordinates as the
    /// field because the fixture's positions are measured on the canvas, not from the parent.
    /// </summary>
    private InputField Field(out Text label)
    {
        var so = UiFixture.Graphic("Field", _ui.Canvas, 100, 100, 300, 40).SceneObject;
        label = UiFixture.Rect("Label", so, 100, 100, 300, 40).AddComponent<Text>();
        var field = so.AddComponent<InputField>();
        field.TextComponent = label;
        return field;
    }

    /// <summary>
    /// Runs exactly one frame after the script, so inputs chained inside one script arrive
    /// together.
    /// </summary>
    private void Frame(Action<SyntheticInput> script)
    {
        script(_ui.Input);
        _ui.Host.RunFrame();
    }

    /// <summary>
    /// Follows the caret through an edit. After "你好ab" two left steps put it at index 2, so the
    /// next character lands in the middle; backspace then removes that character and delete takes
    /// the "a" to the right.
    /// </summary>
    [Fact]
    public void InputFieldTakesTypedTextAtTheCaretIncludingCjkAndEndsOnReturn()
    {
        var field = Field(out var label);
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        Tap(150, 120);
        Assert.True(field.IsFocused);
        Frame(i => i.Type("你好"));
        Frame(i => i.Type("ab"));
        Frame(i => i.TapKey(KeyCode.LeftArrow));
        Frame(i => i.TapKey(KeyCode.LeftArrow));
        Frame(i => i.Type("世"));
        Assert.Equal("你好世ab", field.Text);
        // The caret is drawn into the label as a bar, while Text holds the plain value.
        Assert.Equal("你好世|ab", label.Value);
        Frame(i => i.TapKey(KeyCode.Backspace));
        Frame(i => i.TapKey(KeyCode.Delete));
        Assert.Equal("你好b", field.Text);
        Frame(i => i.TapKey(KeyCode.Home).Type("<"));
        Frame(i => i.TapKey(KeyCode.End).Type(">"));
        Assert.Equal("<你好b>", field.Text);
        Frame(i => i.TapKey(KeyCode.Return));
        Assert.False(field.IsFocused);
        Assert.Equal("<你好b>", label.Value);
        // Return ends the edit and raises the end event once with the final text.
        Assert.Equal(new[] { "<你好b>" }, ends);
        // One entry per edit that changed the text; moving the caret adds none.
        Assert.Equal(new[] { "你好", "你好ab", "你好世ab", "你好ab", "你好b", "<你好b", "<你好b>" }, changes);
        // Typing without focus does nothing.
        Frame(i => i.Type("x"));
        Assert.Equal("<你好b>", field.Text);
    }

    /// <summary>
    /// A limit of 0 means no limit. Characters are filtered before they are counted: for the pin,
    /// "12a345" loses its letter and is then cut to "1234". A minus survives at the start only, a
    /// decimal point only once, and line breaks and tabs are dropped.
    /// </summary>
    public static TheoryData<ContentType, int, string, string> LimitCases => new()
    {
        { ContentType.Standard, 5, "hello world", "hello" },
        { ContentType.Standard, 3, "中文输入法", "中文输" },
        // Characters, not UTF-16 units: an emoji counts once and is never cut in half.
        { ContentType.Standard, 2, "a😀b", "a😀" },
        { ContentType.IntegerNumber, 0, "-12a3-4", "-1234" },
        { ContentType.DecimalNumber, 0, "1.2.3x", "1.23" },
        { ContentType.Alphanumeric, 0, "ab c-1_2中", "abc12" },
        { ContentType.Pin, 4, "12a345", "1234" },
        { ContentType.Standard, 0, "line\nbreak\ttab", "linebreaktab" },
    };

    [Theory]
    [MemberData(nameof(LimitCases))]
    public void InputFieldLimitsAndContentTypes(ContentType type, int limit, string typed, string expected)
    {
        var field = Field(out _);
        field.ContentType = type;
        field.CharacterLimit = limit;
        Tap(150, 120);
        Frame(i => i.Type(typed));
        Assert.Equal(expected, field.Text);
        // The same rules hold for text set by code.
        field.Text = typed;
        Assert.Equal(expected, field.Text);
    }

    /// <summary>
    /// The label shows one star per character plus the caret. Typing after the tap appends, so "ab"
    /// and "cd" give four stars; escape brings back the text held when focus was gained and ends
    /// the edit.
    /// </summary>
    [Fact]
    public void PasswordsShowMasksAndEscapeRestoresTheTextItStartedWith()
    {
        var field = Field(out var label);
        field.ContentType = ContentType.Password;
        field.Text = "ab";
        Tap(150, 120);
        Frame(i => i.Type("cd"));
        Assert.Equal("****|", label.Value);
        Frame(i => i.TapKey(KeyCode.Escape));
        Assert.Equal("ab", field.Text);
        Assert.Equal("**", label.Value);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void ShorteningTheLimitCutsTheText()
    {
        var field = Field(out _);
        field.Text = "abcdef";
        var seen = new List<string>();
        field.OnValueChanged.AddListener(seen.Add);
        // No frame runs here, so the setter itself must cut the text and raise the change event.
        // The listener was added after the first assignment and therefore sees the cut alone.
        field.CharacterLimit = 3;
        Assert.Equal("abc", field.Text);
        Assert.Equal(new[] { "abc" }, seen);
    }
}
