/*
 * Shows a long scrolling list with few cells by moving and refilling those that leave the view.
 * Init must come first: it prepares the template, the sizes and the scroll listener. ShowList then
 * sets up a CellInfo for each position and fills those in view. From then on scroll notifications
 * reach ScrollRectListener, which runs RefreshCheck at once or leaves it to OnUpdate; RefreshCheck
 * parks cells in poolsObj and takes them out for positions that came into view. Layout, range
 * tests and jumps share the cached cell sizes and the content's anchored position, measured from
 * the top-left corner.
 */
using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// A long list on a scroll view that keeps only the cells needed to cover the view. Each list
/// position has a computed place in the content; a cell that starts showing an entry is handed to
/// the fill callbacks, and cells leaving the view are parked far away in a pool for reuse. Optional
/// loop mode (three copies of the entries, re-centred after each drag), scale mode (snap and enlarge
/// one cell after each drag), two arrows telling whether more lies beyond either end, and a throttle
/// on how often scrolling re-checks the cells.
/// </summary>
[LuaExposed]
public partial class UICircularScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Both arrows stay hidden while less than this length of content lies outside the view.
    /// </summary>
    private const float ArrowMinHidden = 10f;

    [LuaMember] public SceneObject? m_PointingFirstArrow;
    [LuaMember] public SceneObject? m_PointingEndArrow;
    [LuaMember] public e_Direction m_Direction = e_Direction.Horizontal;
    [LuaMember] public bool m_IsShowArrow = true;
    [LuaMember] public int m_Row = 1;
    [LuaMember] public float m_Spacing;
    [NonCloned] public Action<SceneObject, int>? m_FuncCallBackFunc;
    [NonCloned] public LuaFunction? m_LuaFuncCallBackFunc;
    [NonCloned] public RectTransform? rectTrans;
    [NonCloned] public float m_PlaneWidth;
    [NonCloned] public float m_PlaneHeight;
    [LuaMember] public SceneObject? m_CellGameObject;
    [NonCloned] public float m_CellObjectWidth;
    [NonCloned] public float m_CellObjectHeight;
    [NonCloned] public SceneObject? m_Content;
    [NonCloned] public RectTransform? m_ContentRectTrans;
    [NonCloned] public float m_ContentWidth;
    [NonCloned] public float m_ContentHeight;
    /// <summary>
    /// Set at the end of Init. The field m_IsInited, which differs only in case, is set at the end
    /// of ShowList and guards the code that needs m_CellInfos.
    /// </summary>
    [NonCloned] public bool m_isInited;
    [NonCloned] public CellInfo[]? m_CellInfos;
    [NonCloned] public bool m_IsInited;
    [NonCloned] public ScrollRect? m_ScrollRect;
    /// <summary>
    /// Number of positions laid out by the last ShowList, three times the entries in loop mode; the
    /// starting -1 differs from any real count, so the first ShowList sets the scroll position.
    /// </summary>
    [NonCloned] public int m_MaxCount = -1;
    /// <summary>
    /// When set, ShowList parks every old cell and builds each CellInfo anew instead of keeping the
    /// leading ones.
    /// </summary>
    public bool m_IsClearList;
    [LuaMember] public bool m_IsLoopMode;
    /// <summary>
    /// Entries in one of the three copies; ShowList writes it in loop mode only.
    /// </summary>
    [NonCloned] public int m_RealNum;
    [LuaMember] public bool m_IsScaleMode;
    /// <summary>
    /// With one cell per line, the 1-based slot of the view in which JumpPosScale places the chosen
    /// cell.
    /// </summary>
    [LuaMember] public int m_ScaleIndex = -1;
    [LuaMember] public float m_ScaleValue = -1f;
    [LuaMember] public string? m_ScalePath;
    [NonCloned] public Action<int>? m_FuncScaleIndexFunc;
    [NonCloned] public LuaFunction? m_LuaFuncScaleIndexFunc;
    [LuaMember] public bool m_UseRefreshLimit;
    [NonCloned] public float m_RefreshDistance;
    [NonCloned] public float m_LstRefreshDistance;
    /// <summary>
    /// Divides the cell length to give m_RefreshDistance, while m_MaxLimit multiplies it to give
    /// m_MaxDistanceLimit: a cell 90 long gives 30 and 180 with the defaults.
    /// </summary>
    [LuaMember] public float m_CellLimit = 3f;
    [LuaMember] public float m_MaxLimit = 2f;
    [NonCloned] public float m_MaxDistanceLimit;
    [NonCloned] public float m_LstRefreshTime;
    [LuaMember] public float m_TimeLimit = 0.2f;
    [NonCloned] public bool m_NeedUpdateCheck;
    [NonCloned] public float m_RefreshCheckTime;
    /// <summary>
    /// Parked cells, last in, first out. Some may have been destroyed meanwhile; GetPoolsObj drops
    /// those.
    /// </summary>
    [NonCloned] public Stack<SceneObject> poolsObj = new();

    /// <summary>Cells per line across the axis; a template value below 1 reads as 1 so layout never divides by zero.</summary>
    protected int Rows => m_Row < 1 ? 1 : m_Row;

    /// <summary>The cell template's length along the axis.</summary>
    protected float CellSize => m_Direction == e_Direction.Vertical ? m_CellObjectHeight : m_CellObjectWidth;

    protected float ViewLength => m_Direction == e_Direction.Vertical ? m_PlaneHeight : m_PlaneWidth;

    // ---- setup -------------------------------------------------------------------------------------

    [LuaMember]
    public virtual void Init(Action<SceneObject, int>? callBack)
    {
        // Taken before the early return, so a second Init swaps the callback without repeating the
        // setup; null keeps the one already set.
        if (callBack != null)
        {
            m_FuncCallBackFunc = callBack;
        }
        if (m_isInited)
        {
            return;
        }
        m_ScrollRect ??= GetComponent<ScrollRect>();
        if (m_ScrollRect == null || m_ScrollRect!.Content == null)
        {
            throw new InvalidOperationException($"{Name}的预设的{Name}对象并没有ScrollRect组件");
        }
        m_ContentRectTrans = m_ScrollRect.Content;
        m_Content = m_ContentRectTrans!.SceneObject;
        if (m_CellGameObject == null)
        {
            if (m_ContentRectTrans.ChildCount == 0)
            {
                throw new InvalidOperationException($"the list '{Name}' has no cell template: set m_CellGameObject or give its content a first child");
            }
            m_CellGameObject = m_ContentRectTrans.GetChild(0).SceneObject;
        }
        var cellRt = m_CellGameObject!.Transform as RectTransform
            ?? throw new InvalidOperationException($"the cell template '{m_CellGameObject.Name}' of the list '{Name}' has no rect");

        // LayoutPos gives top-left corners measured from the content's top-left corner, so pivot
        // and anchors are settled before the first copy is made and before the size is read.
        cellRt.Pivot = new Vector2(0f, 1f);
        CheckAnchor(cellRt);
        cellRt.AnchoredPosition = Vector2.Zero;

        // One copy is made in advance and parked. The template is then hidden, since it may itself
        // be a child of the content and would show up as an extra cell.
        SetPoolsObj(NewCell());
        m_CellGameObject.SetActive(false);

        var cellRect = cellRt.Rect;
        m_CellObjectWidth = cellRect.Width;
        m_CellObjectHeight = cellRect.Height;
        // A zero divisor would give an infinite distance, which no scroll could reach, so 4 takes
        // its place.
        if (m_CellLimit == 0f)
        {
            m_CellLimit = 4f;
        }
        m_RefreshDistance = MathF.Abs(CellSize / m_CellLimit);
        m_MaxDistanceLimit = CellSize * m_MaxLimit;

        rectTrans = (RectTransform)Transform;
        UpdateSize();
        var contentRect = m_ContentRectTrans.Rect;
        m_ContentWidth = contentRect.Width;
        m_ContentHeight = contentRect.Height;
        m_ContentRectTrans.Pivot = new Vector2(0f, 1f);
        CheckAnchor(m_ContentRectTrans);

        // Listeners added to the scroll view before this point are dropped, so any further ones
        // have to be added after Init.
        m_ScrollRect.OnValueChanged.RemoveAllListeners();
        m_ScrollRect.OnValueChanged.AddListener(ScrollRectListener);
        if (m_PointingFirstArrow != null || m_PointingEndArrow != null)
        {
            m_ScrollRect.OnValueChanged.AddListener(OnDragListener);
            // Gives the arrows a first state; the argument is not read, as the listener asks the
            // scroll view for its position.
            OnDragListener(Vector2.Zero);
        }
        // Set last, so that a setup that threw can be tried again.
        m_isInited = true;
    }

    /// <summary>
    /// Clears both fill callbacks first, so a native one from an earlier Init does not run beside
    /// the script function. On a list already set up, Init returns early and only the callback
    /// changes.
    /// </summary>
    [LuaMember]
    public virtual void InitWithLua(LuaFunction? luaCallBack)
    {
        DisposeAll();
        if (luaCallBack != null)
        {
            m_LuaFuncCallBackFunc = luaCallBack;
        }
        Init(null);
    }

    /// <summary>
    /// Accepts a top-left point anchor, or one stretched across the scroll axis at the start edge;
    /// anything else becomes the stretched form. Other anchors would shift the origin from which
    /// cell places and the content position are measured.
    /// </summary>
    private void CheckAnchor(RectTransform rt)
    {
        var min = rt.AnchorMin;
        var max = rt.AnchorMax;
        if (m_Direction == e_Direction.Vertical)
        {
            bool point = min == new Vector2(0f, 1f) && max == new Vector2(0f, 1f);
            bool top = min == new Vector2(0f, 1f) && max == new Vector2(1f, 1f);
            if (!point && !top)
            {
                rt.AnchorMin = new Vector2(0f, 1f);
                rt.AnchorMax = new Vector2(1f, 1f);
            }
        }
        else
        {
            bool point = min == new Vector2(0f, 1f) && max == new Vector2(0f, 1f);
            bool left = min == new Vector2(0f, 0f) && max == new Vector2(0f, 1f);
            if (!point && !left)
            {
                rt.AnchorMin = new Vector2(0f, 0f);
                rt.AnchorMax = new Vector2(0f, 1f);
            }
        }
    }

    /// <summary>
    /// Caches the view's size for GetRange and ShowList. Init calls it once, so after the view is
    /// resized it has to be called again, followed by a refresh. It also works before Init by
    /// falling back to the object's own transform.
    /// </summary>
    [LuaMember]
    public void UpdateSize()
    {
        var rt = rectTrans ?? Transform as RectTransform;
        if (rt == null)
        {
            return;
        }
        var r = rt!.Rect;
        m_PlaneWidth = r.Width;
        m_PlaneHeight = r.Height;
    }

    /// <summary>
    /// Drops only the two fill callbacks; cells, layout and scroll position stay as they are.
    /// </summary>
    [LuaMember]
    public virtual void DisposeAll()
    {
        m_FuncCallBackFunc = null;
        m_LuaFuncCallBackFunc = null;
    }

    // ---- showing -----------------------------------------------------------------------------------

    [LuaMember]
    public virtual void ShowList(int num)
    {
        if (!m_isInited || m_ContentRectTrans == null)
        {
            throw new InvalidOperationException($"ShowList on the list '{Name}' before Init");
        }
        if (num < 0)
        {
            Log.Warning($"the list '{Name}' was asked to show {num} entries; it shows none");
            num = 0;
        }
        int count = num;
        if (m_IsLoopMode)
        {
            // Three copies let the view start in the middle one with entries on both sides: 5
            // entries make 15 positions.
            m_RealNum = num;
            count = num * 3;
        }
        m_LstRefreshDistance = 0f;
        m_LstRefreshTime = 0f;

        // Whole lines are counted: 5 positions at 2 per line with cells 100 long and spacing 10
        // take 3 lines, so 330.
        float length = LengthFor(count);
        var size = m_ContentRectTrans!.SizeDelta;
        if (m_Direction == e_Direction.Vertical)
        {
            m_ContentHeight = length;
            m_ContentWidth = size.X;
            // The rect is at least as long as the view, while m_ContentHeight keeps the computed
            // length, on which the arrows and the loop shift rely.
            m_ContentRectTrans.SizeDelta = new Vector2(size.X, MathF.Max(length, m_PlaneHeight));
        }
        else
        {
            m_ContentWidth = length;
            m_ContentHeight = size.Y;
            m_ContentRectTrans.SizeDelta = new Vector2(MathF.Max(length, m_PlaneWidth), size.Y);
        }

        // An unchanged count keeps the scroll position, so showing the same number of entries
        // again does not jump. Otherwise the list goes to its start, or in loop mode to the middle
        // copy: a length of 1650 gives 550.
        if (count != m_MaxCount)
        {
            var p = m_ContentRectTrans.AnchoredPosition;
            if (m_Direction == e_Direction.Vertical)
            {
                p.Y = m_IsLoopMode ? length / 3f : 0f;
            }
            else
            {
                p.X = m_IsLoopMode ? -length / 3f : 0f;
            }
            m_ContentRectTrans.AnchoredPosition = p;
        }

        var old = m_CellInfos;
        // The leading positions common to the old and new count keep their CellInfo, with its
        // place and cell. Going from 8 to 5 keeps 5 and parks the cells of the last 3; going from
        // 5 to 8 keeps 5 and adds 3.
        int keep = !m_IsInited || m_IsClearList || old == null ? 0 : Math.Min(count, m_MaxCount);
        if (old != null)
        {
            for (int i = keep; i < old.Length; i++)
            {
                Park(old[i]);
            }
        }

        var infos = new CellInfo[count];
        // Read after the content was moved above, since the band follows its position.
        var range = GetRange();
        // Kept cells that fell out of view are parked before the next loop asks for any, so they
        // are reused instead of new copies being made.
        for (int i = 0; i < keep; i++)
        {
            var info = old![i];
            info.CheckRangeOut(m_Direction, range.Y, range.X);
            if (info.isRangeOut)
            {
                Park(info);
            }
        }

        for (int i = 0; i < count; i++)
        {
            CellInfo info;
            if (i < keep)
            {
                info = old![i];
            }
            else
            {
                info = new CellInfo { pos = LayoutPos(i) };
                info.CheckRangeOut(m_Direction, range.Y, range.X);
            }
            infos[i] = info;
            if (info.isRangeOut)
            {
                continue;
            }
            if (!info.IsObjExist())
            {
                info.SetObj(GetPoolsObj());
            }
            // Kept positions are numbered again as well, because in loop mode the entry can
            // change: position 4 shows entry 0 of 4 entries, but entry 4 of 5.
            info.SetNum(EntryOf(i));
            Func(m_FuncCallBackFunc, info, false);
            LuaFunc(m_LuaFuncCallBackFunc, info, false);
        }

        // Stored only after the fill callbacks have run, so a callback that calls UpdateList or
        // RefreshCell during the first ShowList gets an exception.
        m_CellInfos = infos;
        m_MaxCount = count;
        m_IsInited = true;
        OnDragListener(Vector2.Zero);
    }

    /// <summary>The content length along the axis for a number of positions.</summary>
    protected float LengthFor(int count) => (CellSize + m_Spacing) * MathF.Ceiling(count / (float)Rows);

    /// <summary>The anchored place of the top-left corner of the cell at a 0-based position.</summary>
    protected Vector3 LayoutPos(int i)
    {
        // Lines run along the scroll axis and the remainder runs across it. With 2 per line, cells
        // 100 by 100 and spacing 10, position 4 lies at (0, -220) vertically and at (220, 0)
        // horizontally.
        int r = Rows;
        float w = m_CellObjectWidth, h = m_CellObjectHeight, s = m_Spacing;
        return m_Direction == e_Direction.Vertical
            ? new Vector3((w + s) * (i % r), -(h + s) * (i / r), 0f)
            : new Vector3((w + s) * (i / r), -(h + s) * (i % r), 0f);
    }

    /// <summary>The 0-based entry a position shows: in loop mode the positions repeat the entries.</summary>
    protected int EntryOf(int position) => m_IsLoopMode && m_RealNum > 0 ? position % m_RealNum : position;

    /// <summary>
    /// The cell goes to the pool before Clear, which forgets the reference; the CellInfo keeps its
    /// place.
    /// </summary>
    private void Park(CellInfo info)
    {
        if (info.IsObjExist())
        {
            SetPoolsObj(info.obj);
        }
        info.Clear();
    }

    /// <summary>
    /// Calls the fill callbacks again for the cells in view, for entries whose data changed but
    /// whose number did not. Neither layout nor scroll position changes; a new count needs
    /// ShowList.
    /// </summary>
    [LuaMember]
    public virtual void UpdateList()
    {
        var infos = m_CellInfos;
        if (!m_IsInited || infos == null)
        {
            throw new InvalidOperationException($"UpdateList on the list '{Name}' before ShowList");
        }
        foreach (var info in infos)
        {
            if (info.IsObjExist() && !info.isRangeOut)
            {
                Func(m_FuncCallBackFunc, info, true);
                LuaFunc(m_LuaFuncCallBackFunc, info, true);
            }
        }
    }

    /// <summary>
    /// Takes a 1-based position, not an entry: with 5 entries in loop mode, entry 2 stands at 2, 7
    /// and 12, and each is refreshed by its own call. A valid position out of view is skipped, as
    /// it is filled when it scrolls in.
    /// </summary>
    [LuaMember]
    public void RefreshCell(int index)
    {
        var infos = m_CellInfos;
        if (!m_IsInited || infos == null)
        {
            throw new InvalidOperationException($"RefreshCell on the list '{Name}' before ShowList");
        }
        if (index < 1 || index > infos.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the list '{Name}' has {infos.Length} positions");
        }
        var info = infos[index - 1];
        if (info.IsObjExist() && !info.isRangeOut)
        {
            Func(m_FuncCallBackFunc, info, true);
            LuaFunc(m_LuaFuncCallBackFunc, info, true);
        }
    }

    /// <summary>Calls the native fill callback with the cell and its 0-based index.</summary>
    protected void Func(Action<SceneObject, int>? func, CellInfo cell, bool isUpdate)
    {
        if (func != null && cell.obj != null)
        {
            func(cell.obj!, cell.num);
        }
    }

    /// <summary>Calls the script fill function with the cell and its 1-based index.</summary>
    protected void LuaFunc(LuaFunction? func, CellInfo cell, bool isUpdate)
    {
        if (func != null && cell.obj != null)
        {
            func.Call(cell.obj, cell.num + 1);
        }
    }

    // ---- visibility and refresh --------------------------------------------------------------------

    /// <summary>The in-view band along the axis: x the upper bound, y the lower bound.</summary>
    [LuaMember]
    public Vector2 GetRange()
    {
        if (!m_isInited || m_ContentRectTrans == null)
        {
            return Vector2.Zero;
        }
        // The band is one cell longer than the view, so partly visible cells count. Vertically,
        // with cells 100 high, a view of 300 and the content at 250, it runs from -550 to -150; at
        // a pitch of 110 that covers positions 2 to 5.
        float c = GetContentPos();
        return m_Direction == e_Direction.Vertical
            ? new Vector2(m_CellObjectHeight - c, -m_PlaneHeight - c)
            : new Vector2(m_PlaneWidth - c, -m_CellObjectWidth - c);
    }

    /// <summary>The content's anchored position along the axis.</summary>
    public float GetContentPos()
    {
        if (m_ContentRectTrans == null)
        {
            return 0f;
        }
        var p = m_ContentRectTrans!.AnchoredPosition;
        return m_Direction == e_Direction.Vertical ? p.Y : p.X;
    }

    /// <summary>A position's offset from the view's start edge along the axis.</summary>
    public float GetRealPos(CellInfo cellInfo) => GetContentPos() + cellInfo.GetRangePos(m_Direction);

    /// <summary>Whether the content has been pulled past its start.</summary>
    public bool IsContentCrossStart() => m_Direction == e_Direction.Vertical ? GetContentPos() < 0f : GetContentPos() > 0f;

    /// <summary>Parks the cells that left the view, then gives a cell to every position in view without one.</summary>
    public virtual void RefreshCheck()
    {
        // Cleared first, as this run also settles any check that ScrollRectListener had put off.
        m_NeedUpdateCheck = false;
        var infos = m_CellInfos;
        if (!m_IsInited || infos == null)
        {
            return;
        }
        var range = GetRange();
        // All leaving cells are parked before any is handed out; in a single mixed pass an
        // entering position could find the pool empty and force a new copy.
        foreach (var info in infos)
        {
            info.CheckRangeOut(m_Direction, range.Y, range.X);
            if (info.isRangeOut && info.IsObjExist())
            {
                Park(info);
            }
        }
        for (int i = 0; i < infos.Length; i++)
        {
            var info = infos[i];
            if (info.isRangeOut || info.IsObjExist())
            {
                continue;
            }
            // The cell is placed and numbered before the callbacks run, so they see it in its
            // final position and with the right index.
            info.SetObj(GetPoolsObj());
            info.SetNum(EntryOf(i));
            Func(m_FuncCallBackFunc, info, false);
            LuaFunc(m_LuaFuncCallBackFunc, info, false);
        }
    }

    /// <summary>The scroll view's position-change notification, throttled when asked.</summary>
    public virtual void ScrollRectListener(Vector2 value)
    {
        if (!m_UseRefreshLimit)
        {
            RefreshCheck();
            return;
        }
        float p = GetContentPos();
        float now = Time.GameTime;
        float d = MathF.Abs(m_LstRefreshDistance - p);
        // A long move refreshes at once, since cells would otherwise be missing from the view; a
        // shorter one must also wait out m_TimeLimit. With distances of 30 and 180, a move of 50
        // refreshes only if 0.2 has passed since the last accepted one.
        if (d >= m_MaxDistanceLimit || (d >= m_RefreshDistance && now - m_LstRefreshTime >= m_TimeLimit))
        {
            m_LstRefreshDistance = p;
            m_LstRefreshTime = now;
            RefreshCheck();
            return;
        }
        // Each skipped notification pushes the deadline on by half the time limit, 0.1 by default,
        // so OnUpdate makes one closing check after scrolling calms down and the last small move
        // is not lost.
        m_NeedUpdateCheck = true;
        m_RefreshCheckTime = now + m_TimeLimit * 0.5f;
    }

    protected override void OnStart()
    {
        m_ScrollRect ??= GetComponent<ScrollRect>();
        if (m_IsScaleMode && m_ScrollRect != null)
        {
            // With inertia the content would slide on after the drag ended and leave the slot into
            // which CheckScalePos had just moved it.
            m_ScrollRect!.Inertia = false;
        }
        // Does nothing when ShowList has not run yet.
        RefreshCheck();
    }

    protected override void OnUpdate()
    {
        if (m_UseRefreshLimit && m_NeedUpdateCheck && Time.GameTime >= m_RefreshCheckTime)
        {
            RefreshCheck();
        }
    }

    protected override void OnDestroy() => DisposeAll();

    // ---- pool --------------------------------------------------------------------------------------

    /// <summary>The most recently parked cell, or a new copy of the template when there is none left alive.</summary>
    public virtual SceneObject GetPoolsObj()
    {
        // Cells destroyed while parked are popped and forgotten until a live one turns up. The
        // cell comes back as it was parked; SetObj moves it into place.
        while (poolsObj.Count > 0)
        {
            var cell = poolsObj.Pop();
            if (cell != null)
            {
                return cell;
            }
        }
        return NewCell();
    }

    /// <summary>
    /// Null is ignored. A cell must be parked only once, since a second push would let two
    /// positions share it; Park keeps to this by clearing the CellInfo.
    /// </summary>
    public virtual void SetPoolsObj(SceneObject? cell)
    {
        if (cell == null)
        {
            return;
        }
        poolsObj.Push(cell!);
        UIUtils.SetActive(cell, false);
    }

    private SceneObject NewCell()
    {
        var cell = EngineObject.Instantiate(m_CellGameObject!, m_ContentRectTrans!);
        var t = cell.Transform;
        t.LocalScale = Vector3.One;
        var lp = t.LocalPosition;
        t.LocalPosition = new Vector3(lp.X, lp.Y, 0f);
        // Needed because Init deactivates the template, and a copy of an inactive object starts
        // inactive.
        cell.SetActive(true);
        return cell;
    }

    // ---- throttle settings -------------------------------------------------------------------------

    [LuaMember]
    public void SetUseRefreshLimit(bool use) => m_UseRefreshLimit = use;

    /// <summary>
    /// Init turns this into m_RefreshDistance, so it has to be set before Init.
    /// </summary>
    [LuaMember]
    public void SetRefreshCellLimit(float limit) => m_CellLimit = limit;

    /// <summary>
    /// Also read by Init, where it becomes m_MaxDistanceLimit.
    /// </summary>
    [LuaMember]
    public void SetRefreshMaxLimit(float limit) => m_MaxLimit = limit;

    /// <summary>
    /// Read at each scroll notification, so unlike the two distance limits it takes effect at any
    /// time.
    /// </summary>
    [LuaMember]
    public void SetRefreshTimeLimit(float limit) => m_TimeLimit = limit;
}
