using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// Press-and-hold with auto-repeat: a script function on press, repeats while the pointer stays on
/// the pressed object (faster the longer it is held), and one on release. Runs on scaled game time.
/// </summary>
[LuaExposed]
public class ButtonPressTool : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>A native callback run after a release.</summary>
    public delegate void Press();

    public static float ONE_TO_TWO = 0.15f;
    public static float THREE_TO_FOUR = 0.1f;
    public static float FIVE_TO_SEVEN = 0.05f;
    public static float EIGHT_TO_AFTER = 0.02f;

    [NonCloned] public float lastInvokeTime;
    [LuaMember] public float interval = 0.1f;
    [NonCloned] public float pressGap = ONE_TO_TWO;
    [NonCloned] public float time;
    [NonCloned] public float totalTime;
    [NonCloned] public LuaFunction? mLuaFunction1;
    [NonCloned] public LuaFunction? mLuaFunction2;
    [NonCloned] public LuaFunction? mLuaFunction3;
    [NonCloned] public LuaTable? mLuaTable;
    [NonCloned] public SceneObject? mObj;
    [NonCloned] public PointerEvent? mPointerDownEvent;
    [NonCloned] public int mPointerDownGameObjectInstanceID;
    [NonCloned] public bool mIsDrag;
    [NonCloned] public Press? m_PressMethod;

    [LuaMember]
    public void AddPressClick(SceneObject? go, LuaFunction? luaF1, LuaFunction? luaF2, LuaFunction? luaF3, LuaTable? luaT)
    {
        Swap(ref mLuaFunction1, luaF1);
        Swap(ref mLuaFunction2, luaF2);
        Swap(ref mLuaFunction3, luaF3);
        if (!ReferenceEquals(mLuaTable, luaT))
        {
            mLuaTable?.Release();
        }
        mLuaTable = luaT;
        mObj = go;
    }

    private static void Swap(ref LuaFunction? slot, LuaFunction? value)
    {
        if (slot != null && !ReferenceEquals(slot, value))
        {
            slot.Release();
        }
        slot = value;
    }

    /// <summary>Stores the callback run after each release that does not end a drag.</summary>
    public void AddNewbieGuideClick(Press? press)
    {
        var old = m_PressMethod;
        m_PressMethod = press;
        if (old != null && !ReferenceEquals(old, press))
        {
            Engine.Lua.Binding.LuaCallbacks.Release(old);
        }
    }

    /// <summary>The scripts' form: a function becomes the callback, nil clears it.</summary>
    [LuaMember("AddNewbieGuideClick")]
    public void ScriptAddNewbieGuideClick(LuaFunction? press)
        => AddNewbieGuideClick(press == null ? null : new Press(new Engine.Lua.Binding.LuaCallback(press).Invoke));

    protected override void OnStart()
    {
        ClearPress();
        time = 0f;
    }

    // A later hold does not repeat until a new press.
    protected override void OnDisable() => ClearPress();

    private void ClearPress()
    {
        mPointerDownEvent = null;
        mPointerDownGameObjectInstanceID = 0;
    }

    [LuaMember]
    public void OnPointerDown(PointerEvent eventData)
    {
        if (eventData != null && eventData.Dragging)
        {
            mIsDrag = true;
            return;
        }
        mIsDrag = false;
        CallScript(mLuaFunction1);
        lastInvokeTime = Engine.Time.GameTime;
        time = 0f;
        totalTime = 0f;
        pressGap = ONE_TO_TWO;
        mPointerDownEvent = eventData;
        var hit = eventData == null ? null : eventData.PointerCurrentRaycast.SceneObject;
        mPointerDownGameObjectInstanceID = hit == null ? 0 : hit.InstanceId;
    }

    protected override void OnUpdate()
    {
        var ev = mPointerDownEvent;
        if (ev == null || mPointerDownGameObjectInstanceID == 0 || mIsDrag)
        {
            return;
        }
        // A press that turned into a drag (a list being scrolled) stops repeating at once.
        if (ev.Dragging)
        {
            return;
        }
        var current = ev.PointerCurrentRaycast.SceneObject;
        if (current == null || current.InstanceId != mPointerDownGameObjectInstanceID)
        {
            return;
        }
        if (!(Engine.Time.GameTime - lastInvokeTime > interval))
        {
            return;
        }
        float dt = Engine.Time.DeltaTime;
        time += dt;
        totalTime += dt;
        if (totalTime >= 8f)
        {
            pressGap = EIGHT_TO_AFTER;
        }
        else if (totalTime >= 5f)
        {
            pressGap = FIVE_TO_SEVEN;
        }
        else if (totalTime >= 3f)
        {
            pressGap = THREE_TO_FOUR;
        }
        if (time >= pressGap)
        {
            CallScript(mLuaFunction2);
            time = 0f;
        }
    }

    [LuaMember]
    public void OnPointerUp(PointerEvent eventData)
    {
        bool endsDrag = eventData != null && eventData.Dragging;
        mIsDrag = endsDrag;
        lastInvokeTime = Engine.Time.GameTime;
        time = 0f;
        totalTime = 0f;
        ClearPress();
        pressGap = ONE_TO_TWO;
        CallScript(mLuaFunction3);
        // The tutorial callback is for real presses only, not for the end of a drag.
        if (!endsDrag)
        {
            m_PressMethod?.Invoke();
        }
    }

    private void CallScript(LuaFunction? fn)
    {
        if (fn == null)
        {
            return;
        }
        fn.Call(mObj, mLuaTable);
    }

    protected override void OnDestroy()
    {
        Swap(ref mLuaFunction1, null);
        Swap(ref mLuaFunction2, null);
        Swap(ref mLuaFunction3, null);
        mLuaTable?.Release();
        mLuaTable = null;
        AddNewbieGuideClick(null);
    }
}
