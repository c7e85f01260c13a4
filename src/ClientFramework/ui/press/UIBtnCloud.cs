/*
 * Turns pointer events on a floating button into taps, holds and drags. OnPointerDown starts the
 * clock, OnUpdate polls it to raise the hold event, and OnPointerUp compares it with the interval
 * to raise the tap event; they share isPointerDown, recordTime and hadInvoke. Dragging runs apart
 * from that through FollowPointer, which needs the rectangle that OnStart looks up.
 */
using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// A floating button the player drags around inside a range of anchored positions, with a tap event
/// (released before <see cref="interval"/>) and a hold event (held past it, every frame or once).
/// </summary>
[LuaExposed]
public class UIBtnCloud : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Seconds of game time that part a tap from a hold. Both tests are strict, so a press of
    /// exactly this length is neither.
    /// </summary>
    [LuaMember] public float interval = 0.1f;
    [LuaMember] public bool invokeOnce;
    [NonCloned] public bool isPointerDown;
    [NonCloned] public float recordTime;
    [NonCloned] public bool hadInvoke;
    [LuaMember] public EngineEvent onClick = new();
    [LuaMember] public EngineEvent onPress = new();
    [NonCloned] public RectTransform? m_rectTransform;
    [LuaMember] public float m_scale;

    // The default range is set at construction, so a range a script set before the first frame stays.
    public float m_minX = -305f;
    public float m_minY = -582f;
    public float m_maxX = 305f;
    public float m_maxY = 582f;
    [NonCloned] public SceneObject? XXX;

    protected override void OnStart()
    {
        m_rectTransform = Transform as RectTransform;
        XXX = SceneObject.Find("Canvas");
        var scaler = XXX == null ? null : XXX.GetComponent<CanvasScaler>();
        if (scaler != null)
        {
            var reference = scaler.ReferenceResolution;
            // Any match value other than 1 goes by width, 0.5 included. A screen 1440 wide with a
            // reference of 720 gives 2; a reference of 0 or less gives 1. Without a scaler m_scale
            // keeps its value.
            if (scaler.MatchWidthOrHeight != 1f)
            {
                m_scale = reference.X > 0f ? Screen.Width / reference.X : 1f;
            }
            else
            {
                m_scale = reference.Y > 0f ? Screen.Height / reference.Y : 1f;
            }
        }
    }

    protected override void OnUpdate()
    {
        if (!isPointerDown || (invokeOnce && hadInvoke))
        {
            return;
        }
        if (Engine.Time.GameTime - recordTime > interval)
        {
            // Cleared on release and on exit, so with invokeOnce the hold event fires once per
            // press.
            hadInvoke = true;
            onPress.Invoke();
        }
    }

    [LuaMember]
    public void SetTouchMinAndMaxValue(float minX, float minY, float maxX, float maxY)
    {
        m_minX = minX;
        m_minY = minY;
        m_maxX = maxX;
        m_maxY = maxY;
    }

    /// <summary>Binds the tap event to a call of <paramref name="luafunc"/> with <paramref name="go"/>.</summary>
    [LuaMember]
    public void AddClick(SceneObject? go, LuaFunction? luafunc)
    {
        if (go == null || luafunc == null)
        {
            return;
        }
        // The Button is only checked for; the call itself hangs on this component's onClick. On
        // failure the function is released, since nothing will keep it.
        if (go!.GetComponent<Button>() == null)
        {
            Log.Error(Name + "的预设的" + go.Name + "对象并没有" + nameof(Button) + "组件");
            luafunc.Release();
            return;
        }
        // Replaces every tap listener, including those added elsewhere.
        onClick.RemoveAllListeners();
        onClick.AddListener(() => luafunc.Call(go));
    }

    public void OnPointerDown(PointerEvent eventData)
    {
        isPointerDown = true;
        recordTime = Engine.Time.GameTime;
    }

    public void OnPointerUp(PointerEvent eventData)
    {
        isPointerDown = false;
        hadInvoke = false;
        // A release that ends a drag moved the button; it is no tap.
        if (eventData != null && eventData.Dragging)
        {
            return;
        }
        if (Engine.Time.GameTime - recordTime < interval)
        {
            onClick.Invoke();
        }
    }

    public void OnPointerExit(PointerEvent eventData)
    {
        // Ends the hold for good: coming back does not resume it, because only a new press sets
        // the flag.
        isPointerDown = false;
        hadInvoke = false;
    }

    public void OnBeginDrag(PointerEvent eventData)
    {
    }

    public void OnDrag(PointerEvent eventData) => FollowPointer(eventData);

    public void OnEndDrag(PointerEvent eventData) => FollowPointer(eventData);

    private void FollowPointer(PointerEvent eventData)
    {
        var rt = m_rectTransform;
        if (rt == null || eventData == null)
        {
            return;
        }
        var cam = eventData.PressEventCamera;
        // When the pointer cannot be projected onto the rectangle's plane, the button stays where
        // it is.
        if (!RectUtil.ScreenPointToWorldPointInRectangle(rt!, eventData.Position, cam == null ? null : cam, out var world))
        {
            return;
        }
        rt!.Position = world;
        // The limits are in anchored units, so the world position is set first and read back as an
        // anchored one. With the default range an X of 400 becomes 305.
        var p = rt.AnchoredPosition;
        if (p.X < m_minX) p.X = m_minX;
        if (p.X > m_maxX) p.X = m_maxX;
        if (p.Y < m_minY) p.Y = m_minY;
        if (p.Y > m_maxY) p.Y = m_maxY;
        rt.AnchoredPosition = p;
    }
}
