/*
 * Sets up what the scroll tests share: a canvas, an open Lua host and a small script module called
 * Hooks. Tests pass Hooks.Rec to a component as its callback and read what it heard with Take.
 * Dispose closes the Lua host before the base fixture is torn down.
 */
using ClientFramework;
using Engine;
using Engine.Lua.Hosting;
using Engine.UI;

namespace ClientFramework.Tests;

/// <summary>A canvas with an event system and a Lua module that records script callbacks.</summary>
public class ScrollHelpersFixture : FrameworkFixture
{
    /// <summary>
    /// Rec joins the arguments of one call with commas, and Take joins the calls with spaces.
    /// ipairs stops at the first nil, so arguments after a nil are not recorded.
    /// </summary>
    private const string Module = """
        Hooks = { log = {} }
        function Hooks.Rec(...) local t = {} for i, v in ipairs({...}) do t[i] = tostring(v) end Hooks.log[#Hooks.log + 1] = table.concat(t, ',') end
        function Hooks.Take() local t = Hooks.log Hooks.log = {} return table.concat(t, ' ') end
        """;

    protected readonly LuaHost Lua = new();
    protected readonly SceneObject Canvas;

    public ScrollHelpersFixture()
    {
        TouchEmulation.Enabled = false;
        Lua.Open();
        Lua.DoString(Module, "Hooks");
        Canvas = UiScene.NewCanvas(new Vector2(1280, 720));
    }

    public override void Dispose()
    {
        Lua.Close();
        base.Dispose();
    }

    protected object?[]? Run(string code) => Lua.DoString(code, "test");

    /// <summary>
    /// Reading also empties the log, so a second call returns only what was recorded since the
    /// first.
    /// </summary>
    protected string Take() => (string)Lua.DoString("return Hooks.Take()")![0]!;

    protected static PointerEvent Pointer(Vector2 position) => new(EventSystem.Current)
    {
        Button = PointerButton.Left,
        Position = position,
        PressPosition = position,
    };

    /// <summary>A scroll view of the given type with a viewport and a content pinned to its top-left.</summary>
    protected (T view, RectTransform content) ScrollView<T>(string name, Transform parent, Vector2 size) where T : ScrollRect, new()
    {
        var go = new SceneObject(name, parent);
        go.AddComponent<RectTransform>().SizeDelta = size;
        var view = go.AddComponent<T>();
        view.MovementType = MovementType.Unrestricted;
        // Without inertia the content stops where the drag leaves it, so positions can be compared
        // exactly.
        view.Inertia = false;
        var contentObject = new SceneObject("Content", go.Transform);
        var content = contentObject.AddComponent<RectTransform>();
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        // Three times the view's size leaves room to scroll both ways, and pinning to the top-left
        // makes the start position zero.
        content.SizeDelta = size * 3;
        view.Content = content;
        return (view, content);
    }
}
