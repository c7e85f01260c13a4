using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// Turns the pointer events of its object into calls of eleven slots that scripts and panels fill.
/// Each handler only forwards to its slot (the trigger's own configured entries do not run); an
/// empty slot makes its event do nothing. Drop, deselect, move, potential drag, submit and cancel
/// keep the trigger's behaviour.
/// </summary>
[LuaExposed]
public class EventTriggerListener : EventTrigger
{
    public delegate void VoidDelegate(SceneObject go);

    public delegate void VectorDelegate(SceneObject go, Vector2 delta);

    public VoidDelegate? onClick;
    public VoidDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onRefreshSelect;
    public VoidDelegate? onBeginDrag;
    public VectorDelegate? onDrag;
    public VectorDelegate? onScroll;
    public VoidDelegate? onEndDrag;

    /// <summary>The listener on the object, added with empty slots when there is none; null for a missing object.</summary>
    [LuaMember]
    public static EventTriggerListener? Get(SceneObject? go)
    {
        if (go == null)
        {
            return null;
        }
        return go!.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();
    }

    [LuaMember]
    public static EventTriggerListener? Get(Transform? t) => t == null ? null : Get(t!.SceneObject);

    /// <summary>A slot delegate over a script function; with a table, the table is passed first.</summary>
    public static VoidDelegate VoidFromLua(LuaFunction fn, LuaTable? self = null) => new LuaSlotRelay(fn, self).Void;

    public static VectorDelegate VectorFromLua(LuaFunction fn, LuaTable? self = null) => new LuaSlotRelay(fn, self).Vector;

    /// <summary>Fills a slot from a script: the function (with an optional table passed first), or nil to clear it.</summary>
    [LuaMember]
    public void SetSlot(string slot, LuaFunction? fn, LuaTable? self)
    {
        switch (slot)
        {
            case nameof(onDrag):
                LuaSlot.ReplaceCallback(ref onDrag, fn == null ? null : VectorFromLua(fn, self));
                return;
            case nameof(onScroll):
                LuaSlot.ReplaceCallback(ref onScroll, fn == null ? null : VectorFromLua(fn, self));
                return;
        }
        var v = fn == null ? null : VoidFromLua(fn, self);
        switch (slot)
        {
            case nameof(onClick): LuaSlot.ReplaceCallback(ref onClick, v); break;
            case nameof(onDown): LuaSlot.ReplaceCallback(ref onDown, v); break;
            case nameof(onEnter): LuaSlot.ReplaceCallback(ref onEnter, v); break;
            case nameof(onExit): LuaSlot.ReplaceCallback(ref onExit, v); break;
            case nameof(onUp): LuaSlot.ReplaceCallback(ref onUp, v); break;
            case nameof(onSelect): LuaSlot.ReplaceCallback(ref onSelect, v); break;
            case nameof(onRefreshSelect): LuaSlot.ReplaceCallback(ref onRefreshSelect, v); break;
            case nameof(onBeginDrag): LuaSlot.ReplaceCallback(ref onBeginDrag, v); break;
            case nameof(onEndDrag): LuaSlot.ReplaceCallback(ref onEndDrag, v); break;
            default:
                Log.Error($"EventTriggerListener on '{Name}': no slot \"{slot}\"");
                fn?.Release();
                break;
        }
    }

    // Scripts read and write the slots: a function (or a delegate one of the two builders made), nil clears one;
    // a slot filled with a table or natively reads back as an opaque delegate a script can hand on.
    [LuaMember("onClick")] public VoidDelegate? ScriptOnClick { get => onClick; set => onClick = value; }
    [LuaMember("onDown")] public VoidDelegate? ScriptOnDown { get => onDown; set => onDown = value; }
    [LuaMember("onEnter")] public VoidDelegate? ScriptOnEnter { get => onEnter; set => onEnter = value; }
    [LuaMember("onExit")] public VoidDelegate? ScriptOnExit { get => onExit; set => onExit = value; }
    [LuaMember("onUp")] public VoidDelegate? ScriptOnUp { get => onUp; set => onUp = value; }
    [LuaMember("onSelect")] public VoidDelegate? ScriptOnSelect { get => onSelect; set => onSelect = value; }
    [LuaMember("onRefreshSelect")] public VoidDelegate? ScriptOnRefreshSelect { get => onRefreshSelect; set => onRefreshSelect = value; }
    [LuaMember("onBeginDrag")] public VoidDelegate? ScriptOnBeginDrag { get => onBeginDrag; set => onBeginDrag = value; }
    [LuaMember("onDrag")] public VectorDelegate? ScriptOnDrag { get => onDrag; set => onDrag = value; }
    [LuaMember("onScroll")] public VectorDelegate? ScriptOnScroll { get => onScroll; set => onScroll = value; }
    [LuaMember("onEndDrag")] public VoidDelegate? ScriptOnEndDrag { get => onEndDrag; set => onEndDrag = value; }

    // The overridden handlers, in the trigger's slot order.
    public override void OnPointerEnter(PointerEvent eventData) => onEnter?.Invoke(SceneObject);

    public override void OnPointerExit(PointerEvent eventData) => onExit?.Invoke(SceneObject);

    public override void OnDrag(PointerEvent eventData) => onDrag?.Invoke(SceneObject, eventData.Delta);

    public override void OnPointerDown(PointerEvent eventData) => onDown?.Invoke(SceneObject);

    public override void OnPointerUp(PointerEvent eventData) => onUp?.Invoke(SceneObject);

    public override void OnPointerClick(PointerEvent eventData) => onClick?.Invoke(SceneObject);

    public override void OnSelect(BaseEventData eventData) => onSelect?.Invoke(SceneObject);

    public override void OnScroll(PointerEvent eventData) => onScroll?.Invoke(SceneObject, eventData.ScrollDelta);

    public override void OnUpdateSelected(BaseEventData eventData) => onRefreshSelect?.Invoke(SceneObject);

    public override void OnBeginDrag(PointerEvent eventData) => onBeginDrag?.Invoke(SceneObject);

    public override void OnEndDrag(PointerEvent eventData) => onEndDrag?.Invoke(SceneObject);
}
