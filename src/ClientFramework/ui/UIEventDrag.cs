using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// Relays the drag of its object to one script function: (object, phase, pointer event, args) with
/// phase 0 at the start, 1 for each step and 2 at the end. The args are stored once, when
/// <see cref="Get"/> adds the component.
/// </summary>
public class UIEventDrag : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [NonCloned] public LuaFunction? onDrag;
    public object?[]? args;

    /// <summary>The component on the object; added with <paramref name="args"/> when there is none. Null for a missing object.</summary>
    public static UIEventDrag? Get(SceneObject? obj, object?[]? args)
    {
        if (obj == null)
        {
            return null;
        }
        var d = obj!.GetComponent<UIEventDrag>();
        if (d == null)
        {
            d = obj.AddComponent<UIEventDrag>();
            d.args = args;
        }
        return d;
    }

    public void OnBeginDrag(PointerEvent eventData) => Relay(0, eventData);

    public void OnDrag(PointerEvent eventData) => Relay(1, eventData);

    public void OnEndDrag(PointerEvent eventData) => Relay(2, eventData);

    private void Relay(int phase, PointerEvent eventData)
    {
        var fn = onDrag;
        if (fn == null)
        {
            return;
        }
        fn.Call(SceneObject, phase, eventData, args);
    }

    protected override void OnDestroy()
    {
        onDrag?.Release();
        onDrag = null;
    }
}
