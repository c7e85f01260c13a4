/*
 * Runs a drag as a small state machine over six card slots, driven by OnUpdate. ReadPointer
 * supplies the pointer, Press picks a card and sets InRange, Follow moves it each later frame, and
 * Drop or CancelDrag ends the drag. InRange means a drag is running; while it is set, moveNow
 * holds the dragged slot and StartPos the position to restore. Slots are 0-based in the fields and
 * 1-based in each script call. AddListener has to supply the permission function before a card can
 * be picked up.
 */
using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// A line-up of six card slots: the player drags the card of one slot onto another. Scripts allow or
/// refuse each pick-up, hear which slot the card hovers over, and get the source and target slot on a
/// drop (they swap the contents themselves); the dragged card always goes back to its own slot.
/// </summary>
[LuaExposed]
public class DragImagePosTool : Component
{
    private const int SlotCount = 6;

    [NonCloned] public LuaFunction? mDragCallBackFunc;
    [NonCloned] public LuaFunction? mForbisFunc;
    [NonCloned] public LuaFunction? mStartDragFunc;
    [NonCloned] public LuaFunction? mEndDragFunc;
    [NonCloned] public LuaFunction? mCanEmbattleFunc;
    [NonCloned] public float mDragTime;
    public Canvas? canvas;
    [NonCloned] public RectTransform? rect;
    [NonCloned] public Camera? mCamera;
    public RectTransform?[] GridsRT = new RectTransform?[SlotCount];
    public Transform? parent;
    public Transform? back;
    /// <summary>
    /// Filled by OnStart, with index i holding slot number i + 1; scripts can reach the array, so
    /// CardRect checks its length and entries.
    /// </summary>
    [LuaMember, NonCloned] public CardData[] cds = new CardData[SlotCount];
    [NonCloned] public Vector2 mousePos;
    [NonCloned] public Vector2 StartPos;
    [NonCloned] public int moveNow;
    [NonCloned] public bool InRange;
    [NonCloned] public int count;
    [NonCloned] public bool IsChange;
    [LuaMember] public bool isCanDrag = true;
    [LuaMember] public float dragingCallInterval = 0.2f;
    [NonCloned] public float lstDragingCallTime;
    /// <summary>
    /// Hover slot last reported to the script, 0-based, with -1 for none; it keeps an unchanged
    /// hover from being reported again.
    /// </summary>
    [NonCloned] public int lstDragCanEmbattleIndex = -1;

    protected override void OnStart()
    {
        for (int i = 0; i < SlotCount; i++)
        {
            var card = Transform.Find("Embattle/Card" + (i + 1) + "/ModelRoot");
            // A path that is missing, or whose node is not a RectTransform, leaves a null
            // rectangle here, and hit tests then pass over that slot.
            cds[i] = new CardData { CardPositionNum = i + 1, CardRectTransform = card as RectTransform };
        }
        // Press needs this panel's rectangle to convert the pointer position; if the panel is not
        // found, no drag can start.
        rect = SceneObject.Find("Canvas/GuiCamera/Panel")?.GetComponent<RectTransform>();
        mCamera = SceneObject.Find("Canvas/GuiCamera")?.GetComponent<Camera>();
    }

    [LuaMember]
    public void SetCanDrag(bool flag)
    {
        // Suspending mid-drag would leave the card stuck off its slot and, once resumed, following a
        // pointer nobody presses; the drag ends quietly with the card back home.
        if (!flag && InRange)
        {
            CancelDrag();
        }
        isCanDrag = flag;
    }

    [LuaMember]
    public void AddListener(LuaFunction? dragCallBackFunc, LuaFunction? forbidFunc, LuaFunction? startDragFunc, LuaFunction? endDragFunc, LuaFunction? canEmbattleFunc)
    {
        mDragCallBackFunc = dragCallBackFunc;
        mForbisFunc = forbidFunc;
        mStartDragFunc = startDragFunc;
        mEndDragFunc = endDragFunc;
        mCanEmbattleFunc = canEmbattleFunc;
    }

    [LuaMember]
    public void AddVariables(SceneObject? can, SceneObject? pa, SceneObject? ba, LuaTable? table)
    {
    }

    [LuaMember]
    public void SetDragingCallInterval(float interval) => dragingCallInterval = interval;

    protected override void OnUpdate()
    {
        if (!isCanDrag)
        {
            return;
        }
        ReadPointer(out var pressed, out var released, out var pos);
        // A press that picks up or is refused a card ends the frame here, so a picked card starts
        // following on the next update.
        if (pressed && Press(pos))
        {
            return;
        }
        if (!InRange)
        {
            return;
        }
        Follow(pos);
        if (released)
        {
            Drop(pos);
        }
    }

    /// <summary>Handles a press; true when the rest of the frame is to be skipped.</summary>
    private bool Press(Vector2 pos)
    {
        InRange = false;
        if (rect == null || !RectUtil.ScreenPointToLocalPointInRectangle(rect, pos, mCamera, out mousePos))
        {
            return false;
        }
        // Slots are tested in ascending order, so where cards overlap the lowest slot answers
        // first.
        for (int i = 0; i < SlotCount; i++)
        {
            var card = CardRect(i);
            if (card == null || !RectUtil.RectangleContainsScreenPoint(card, pos, mCamera))
            {
                continue;
            }
            // Only a first result of exactly true permits the drag; no function, no result or any
            // other value refuses it. A refusal also stops the search, so a card lying beneath is
            // not tried.
            if (mForbisFunc == null || mForbisFunc.Call(i + 1)?.FirstOrDefault() is not true)
            {
                return true;
            }
            // Checked after the script call, so the script is asked about an inactive card too;
            // the search then moves on to later slots.
            if (!card.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            StartPos = card.AnchoredPosition;
            InRange = true;
            moveNow = i;
            mDragTime = 0f;
            // OtherSlotAt cannot return the dragged slot, so starting from it makes the first
            // hover check report, even over empty space. Dragging index 2 over nothing gives -1,
            // which differs from 2, and the script receives 0.
            lstDragCanEmbattleIndex = i;
            mStartDragFunc?.Call(i + 1);
            return true;
        }
        return false;
    }

    private void Follow(Vector2 pos)
    {
        // The card can vanish during a drag; with nothing left to move, the drag state is dropped.
        var card = CardRect(moveNow);
        if (card == null)
        {
            InRange = false;
            return;
        }
        if (RectUtil.ScreenPointToWorldPointInRectangle(card, pos, mCamera, out var world))
        {
            // Only X and Y follow the pointer; the card keeps its own world depth.
            card.Position = new Vector3(world.X, world.Y, card.Position.Z);
        }
        mDragTime += Time.DeltaTime;
        var now = Time.GameTime;
        // Hover checks are throttled by game time, while the card itself moves each frame. The
        // last check time carries over between drags, so a new drag may check on its first
        // following frame.
        if (now - lstDragingCallTime > dragingCallInterval)
        {
            lstDragingCallTime = now;
            var over = OtherSlotAt(pos);
            if (over != lstDragCanEmbattleIndex)
            {
                lstDragCanEmbattleIndex = over;
                // Slot index 4 is reported as 5, and leaving all other slots turns -1 into 0, so 0
                // tells the script that no target is under the pointer.
                mCanEmbattleFunc?.Call(over + 1);
            }
        }
    }

    private void Drop(Vector2 pos)
    {
        // Tested afresh at the release point, because the throttled hover result can be up to an
        // interval old.
        var target = OtherSlotAt(pos);
        if (target >= 0)
        {
            // The script hears of the drop before the card goes home. Dragging index 0 onto index
            // 3 calls it with 1 and 4.
            mDragCallBackFunc?.Call(moveNow + 1, target + 1);
            ReturnCard();
            InRange = false;
            return;
        }
        // A release over no other slot, the card's own included, reports the source slot and the
        // seconds spent dragging.
        mEndDragFunc?.Call(moveNow + 1, mDragTime);
        ReturnCard();
        InRange = false;
        mDragTime = 0f;
    }

    private void CancelDrag()
    {
        ReturnCard();
        InRange = false;
        mDragTime = 0f;
    }

    private void ReturnCard()
    {
        var card = CardRect(moveNow);
        if (card != null)
        {
            // StartPos is an anchored position while Follow writes world positions; restoring the
            // anchored value puts the card back relative to its parent.
            card.AnchoredPosition = StartPos;
        }
    }

    /// <summary>The first slot other than the dragged one whose card holds the point, or -1.</summary>
    private int OtherSlotAt(Vector2 pos)
    {
        for (int i = 0; i < SlotCount; i++)
        {
            if (i == moveNow)
            {
                continue;
            }
            var card = CardRect(i);
            if (card != null && RectUtil.RectangleContainsScreenPoint(card, pos, mCamera))
            {
                return i;
            }
        }
        return -1;
    }

    // Slots whose card is missing (or was destroyed) have no rectangle and are passed over.
    private RectTransform? CardRect(int i)
    {
        var c = i >= 0 && i < cds.Length ? cds[i] : null;
        var rt = c?.CardRectTransform;
        return rt == null ? null : rt;
    }

    /// <summary>The primary pointer: mouse button 0, or else the first touch.</summary>
    private static void ReadPointer(out bool pressed, out bool released, out Vector2 pos)
    {
        pressed = Input.GetMouseButtonDown(0);
        released = Input.GetMouseButtonUp(0);
        pos = Input.MousePosition;
        // Touch is read only when the mouse button shows no activity and a finger is down, so one
        // pointer source decides all three outputs.
        if (pressed || released || Input.GetMouseButton(0) || Input.TouchCount == 0)
        {
            return;
        }
        var t = Input.GetTouch(0);
        pos = t.Position;
        pressed = t.Phase == TouchPhase.Began;
        // A cancelled touch counts as a release, so an interrupted gesture still ends the drag
        // through Drop.
        released = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
    }

    protected override void OnDestroy()
    {
        // Script functions are held by reference, so they are released with the component and then
        // cleared to prevent later calls through them.
        mDragCallBackFunc?.Release();
        mForbisFunc?.Release();
        mStartDragFunc?.Release();
        mEndDragFunc?.Release();
        mCanEmbattleFunc?.Release();
        mDragCallBackFunc = mForbisFunc = mStartDragFunc = mEndDragFunc = mCanEmbattleFunc = null;
    }
}
