using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// An invisible drag catcher: a fully transparent 10000 × 10000 image that reports every drag step
/// to the "OnDrag" function of a script module. Where it sits (so that it covers the screen) is up
/// to the panel that holds it.
/// </summary>
[LuaExposed]
public class UIEventSystem : Component, IDragHandler
{
    public string? mModuleName;

    protected override void OnCreate()
    {
        if (Transform is not RectTransform)
        {
            SceneObject.AddComponent<RectTransform>();
        }
        var image = SceneObject.GetComponent<Image>() ?? SceneObject.AddComponent<Image>();
        image.Color = new Color(1f, 1f, 1f, 0f);
        ((RectTransform)Transform).SizeDelta = new Vector2(10000f, 10000f);
    }

    [LuaMember]
    public void SetModule(string moduleName) => mModuleName = moduleName;

    [LuaMember]
    public void OnDrag(PointerEvent eventData)
    {
        if (string.IsNullOrEmpty(mModuleName))
        {
            return;
        }
        Util.CallMethod(mModuleName, "OnDrag", eventData);
    }
}
