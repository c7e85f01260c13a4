/*
 * Scrolls a long grid with a small set of reused cells. InitFirstDataProvider builds the cell pool
 * and a rectangle for each data index, then frees the cells; after that OnUpdate compares the
 * rectangles with the window and hands free cells to those that came into view. Data, rectangles
 * and cells are tied together by index, so a change to the data has to rebuild the rectangles and
 * free the cells, as AddListData and DelCellData do. SetInitClickItem has to come before the first
 * load. The scrolling methods only move the content, and OnUpdate picks up the new position.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// A virtualised vertical grid list: every data entry has a rectangle in the content, while only a fixed
/// pool of renderers exists; each frame the rectangles touching the visible window (the parent) get free
/// renderers and the rest are hidden. A window that grows rebuilds the pool, so it never runs short.
/// </summary>
public class InfiniCircleList : Component
{
    public delegate void InitItemEvent(DynamicInfinityItem item);

    public int gridCount = 1;
    public Vector2 cellS;
    public Vector2 spaSi;
    public SceneObject? redGO;
    /// <summary>
    /// Rows needed to fill the window, plus one; the pool holds one row more than this.
    /// </summary>
    [NonCloned] public int maxRedCount;
    [NonCloned] public Vector2 mMaskSize;
    /// <summary>
    /// The visible window in the content's coordinates, where y falls from 0 at the top.
    /// </summary>
    [NonCloned] public Rect mRectMask;
    [NonCloned] public ScrollRect? mScrollRect;
    [NonCloned] public RectTransform? mRectTransformContainer;
    [NonCloned] public List<DynamicInfinityItem>? mList_items;
    [NonCloned] public Dictionary<int, DynamicRect>? mDict_dRect;
    [NonCloned] public List<object>? mDataProviders;
    /// <summary>
    /// Gates OnUpdate: false from the start of a load until InitListData has built the rectangles.
    /// </summary>
    [NonCloned] public bool mHasInited;
    public static InfiniCircleList? Instance;
    [NonCloned] public Vector3 transLoc;
    [NonCloned] public InitItemEvent? initClickItem;
    [NonCloned] public InitItemEvent? initItemEvent;
    [NonCloned] public List<DynamicInfinityItem> updateCellList = new();
    [NonCloned] public TaskHandle? m_Coroutine;
    [NonCloned] public Dictionary<int, DynamicRect> inOverlaps = new();
    [NonCloned] public int bottomNewIndex = -1, topNewIndex = -1;
    [NonCloned] public DynamicInfinityItem? item;
    [NonCloned] public float tempAnchoredY;
    [NonCloned] public float containerTopY;
    [NonCloned] public bool rollUp;
    [NonCloned] public List<DynamicRect> activeDyRectList = new();

    [NonCloned] readonly HashSet<int> _shown = new();

    /// <summary>
    /// Values below 1 count as one column, which keeps the divisions by G valid.
    /// </summary>
    int G => gridCount < 1 ? 1 : gridCount;

    float H => mMaskSize.Y;

    int Count => mDataProviders?.Count ?? 0;

    RectTransform? ContentRt => mRectTransformContainer ?? Transform as RectTransform;

    protected override void OnCreate()
    {
        if (Transform is RectTransform rt)
        {
            // The resting position, to which InitFirstDataProvider returns the content on each
            // load.
            transLoc = new Vector3(rt.AnchoredPosition.X, rt.AnchoredPosition.Y, 0f);
            containerTopY = rt.AnchoredPosition.Y;
        }
        Instance = this;
    }

    // ---- sizes -------------------------------------------------------------------------------------

    public float GetBlockSizeX() => cellS.X + spaSi.X;

    public float GetBlockSizeY() => cellS.Y + spaSi.Y;

    public int GetCellHeigh(int nt = 0) => (int)GetBlockSizeY();

    public int GetCacheDynamicRectY(int index)
    {
        // Rows start 5 below the top and step down one block: with 3 columns and a block of 105,
        // index 7 is in row 2 and gets -5 - 210 = -215.
        int line = index / G;
        return line == 0 ? -5 : (int)(-5 - GetBlockSizeY() * line);
    }

    // ---- data --------------------------------------------------------------------------------------

    public List<object>? GetDataProvider() => mDataProviders;

    public int GetDataCount() => Count;

    public void InitFirstDataProvider(List<object>? datas, bool toButtom)
    {
        mHasInited = false;
        if (ContentRt is { } rt)
            rt.AnchoredPosition = new Vector2(transLoc.X, transLoc.Y);
        if (!InitRendererList(null, null))
            return;
        SetDataProvider(datas);
        if (toButtom && datas != null && datas.Count > 0)
            ScrollToBottom();
    }

    /// <summary>Builds the renderer pool for the window; false (logged) when a renderer lacks its component.</summary>
    public bool InitRendererList(InitItemEvent? OnSelect, InitItemEvent? OnUpdate)
    {
        mRectTransformContainer = Transform as RectTransform;
        var parent = Transform.Parent;
        if (mRectTransformContainer == null || parent is not RectTransform mask)
        {
            Log.Error("InfiniCircleList " + Name + ": the content needs a rect and a parent window");
            return false;
        }
        var r = mask.Rect;
        mMaskSize = new Vector2(r.Width, r.Height);
        Log.Info(">>>mMaskSize.x:" + F(mMaskSize.X) + ",mMaskSize.y:" + F(mMaskSize.Y));
        mScrollRect = parent.SceneObject.GetComponent<ScrollRect>();
        float b = GetBlockSizeY();
        // With H 400 and a block of 105 this is 4 + 1 = 5, so the pool gets 6 rows. An entry is
        // tested through two stacked rectangles, so a span of 400 + 210 can touch up to 6 rows. A
        // block of zero would break the division, so zero or less gives 1.
        maxRedCount = b > 0 ? (int)Math.Ceiling(H / b) + 1 : 1;
        mDict_dRect = new Dictionary<int, DynamicRect>();
        mList_items = new List<DynamicInfinityItem>();
        // Hides and empties what is already under the content, so that cells of an earlier build
        // don't stay on screen.
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            child.SetActive(false);
            child.GetComponent<DynamicInfinityItem>()?.ClearData();
        }
        var objs = CommonTool.GetUIGridChildList(SceneObject, redGO, "RenderGO", G * (maxRedCount + 1));
        if (objs == null)
            return false;
        for (int n = 0; n < objs.Count; n++)
        {
            var obj = objs[n];
            obj.Transform.SetParent(Transform, false);
            obj.Transform.LocalRotation = Quaternion.Identity;
            obj.Transform.LocalScale = Vector3.One;
            obj.Layer = SceneObject.Layer;
            obj.Name = "Cell" + n.ToString(CultureInfo.InvariantCulture);
            if (obj.Transform is RectTransform ort)
            {
                // With pivot and anchors at the top left, a rectangle's x and y can be used
                // unchanged as the cell's position.
                ort.Pivot = ort.AnchorMin = ort.AnchorMax = new Vector2(0f, 1f);
            }
            var renderer = obj.GetComponent<DynamicInfinityItem>();
            if (renderer == null)
            {
                Log.Exception(new InvalidOperationException("Render must extend DynamicInfinityItem"), Name);
                return false;
            }
            renderer.ClearData();
            mList_items.Add(renderer);
            renderer.OnSelectHandler = OnSelect == null ? null : i => OnSelect(i);
            renderer.OnUpdateDataHandler = OnUpdateDataItemCell;
            renderer.InitHandler = InitItemCellEvent;
            // Runs the click callback now, once per cell and build; the render callback is looked
            // up at each render instead.
            InitAddItemEvent(renderer);
        }
        _SetListRenderSize(maxRedCount);
        return true;
    }

    /// <summary>
    /// Keeps the caller's list itself, so later adds and deletes change that list too. The order
    /// matters: InitListData gives the first cells rectangles, and ClearAllListRenderDr takes them
    /// away again so that the next OnUpdate assigns cells by the actual scroll position.
    /// </summary>
    public void SetDataProvider(List<object>? datas)
    {
        mDataProviders = datas;
        _SetListRenderSize(Count / G + 1);
        InitListData();
        ClearAllListRenderDr();
    }

    public void AddListData(List<object>? listData, bool toButtom)
    {
        if (listData != null && mDataProviders != null)
        {
            mDataProviders.AddRange(listData);
            _SetListRenderSize(Count / G + 1);
            InitListData();
            ClearAllListRenderDr();
        }
        if (toButtom && Count > 0)
            ScrollToBottom();
    }

    /// <summary>Removes the first entry with the goods id; the rest are renumbered so their indices stay their positions.</summary>
    public void DelCellData(int delId)
    {
        if (mDataProviders != null)
        {
            for (int i = 0; i < mDataProviders.Count; i++)
            {
                if (mDataProviders[i] is IncludeData { data: PackGoodsInfo g } && g.serverId == delId)
                {
                    mDataProviders.RemoveAt(i);
                    // UpdateCellData and JumpToIndex look entries up by index: deleting position 1
                    // of 0, 1, 2, 3 has to leave 0, 1, 2.
                    for (int k = 0; k < mDataProviders.Count; k++)
                    {
                        if (mDataProviders[k] is IncludeData d)
                            d.index = k;
                    }
                    Log.Info("成功删除>>>serverId：" + delId.ToString(CultureInfo.InvariantCulture) + "的物品");
                    _SetListRenderSize(Count / G + 1);
                    InitListData();
                    ClearAllListRenderDr();
                    return;
                }
            }
        }
        Log.Info("找不到delId:" + delId.ToString(CultureInfo.InvariantCulture) + "的物品");
    }

    /// <summary>
    /// Redraws the cell holding the entry and scrolls to it. An entry without a cell is drawn from
    /// its current data when OnUpdate gives it one. Index -1 means no scrolling.
    /// </summary>
    public void UpdateCellData(IncludeData? info)
    {
        if (info == null)
            return;
        var id = (info.data as PackGoodsInfo)?.serverId;
        if (mList_items != null)
        {
            foreach (var r in mList_items)
            {
                // The id is checked too because a freed cell keeps its data, which can be a
                // deleted entry whose index now belongs to another.
                if (r.GetData() is IncludeData d && d.index == info.index && (d.data as PackGoodsInfo)?.serverId == id)
                {
                    InitItemCellEvent(r);
                    break;
                }
            }
        }
        if (info.index != -1)
            JumpToIndex(info.index);
    }

    /// <summary>
    /// Frees the cells so that the next OnUpdate renders them again from the data. The rectangles
    /// are kept, so entries added to or taken from the list directly are not laid out by this.
    /// </summary>
    public void RefreshDataProvider()
    {
        if (mDataProviders == null)
        {
            Log.Exception(new InvalidOperationException("dataProviders 为空！请先使用SetDataProvider "), Name);
            return;
        }
        _SetListRenderSize(Count);
        ClearAllListRenderDr();
    }

    // ---- layout ------------------------------------------------------------------------------------

    public void _SetListRenderSize(int count)
    {
        var rt = ContentRt;
        if (rt == null)
            return;
        float b = GetBlockSizeY();
        // Half a block is left as a margin at the end: a count of 4 with blocks of 105 makes
        // 472.5.
        SetHeight(rt, b * count + b * 0.5f);
        // The window over unscrolled content; OnUpdate shifts its Y as the content moves.
        mRectMask = new Rect(0f, -H, mMaskSize.X, H);
    }

    void SetHeight(RectTransform rt, float h)
    {
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, h);
        if (mScrollRect != null)
            mScrollRect.Vertical = h > H;
    }

    public void InitListData()
    {
        if (mDict_dRect == null || mList_items == null)
            return;
        mDict_dRect.Clear();
        float w = GetBlockSizeX();
        int bi = GetCellHeigh();
        int count = Count;
        for (int i = 0; i < count; i++)
        {
            var entry = mDataProviders![i] as IncludeData;
            if (entry != null)
                entry.initFlag = false;
            // Index 4 with 3 columns and blocks 100 wide lands in column 1 of row 1, at x 100.
            var rect = new DynamicRect(w * (i % G), GetCacheDynamicRectY(i), w, bi, i);
            mDict_dRect[i] = rect;
            if (i < maxRedCount * G && i < mList_items.Count)
            {
                var r = mList_items[i];
                // Flagged before SetData so that OnRenderer skips the update handler for entries
                // that get a cell here; the others stay false and trigger it at their first
                // render.
                if (entry != null)
                    entry.initFlag = true;
                r.SetData(mDataProviders[i]);
                r.SetDRect(rect);
                UpdateChildTransformPos(r);
            }
        }
        // Replaces the rougher height from _SetListRenderSize: 6 entries in 3 columns make 2 rows
        // here against 6 / 3 + 1 = 3 there. Dividing as double lets 7 entries round up to 3 rows.
        if (ContentRt is { } rt)
            SetHeight(rt, (float)Math.Ceiling(count / (double)G) * bi + GetBlockSizeY() * 0.5f);
        mRectMask = new Rect(0f, -H, mMaskSize.X, H);
        mHasInited = true;
    }

    /// <summary>
    /// Hides the cells and marks them free; their data stays on them until the next SetData.
    /// </summary>
    public void ClearAllListRenderDr()
    {
        if (mList_items == null)
            return;
        foreach (var r in mList_items)
            r.SetDRect(null);
    }

    /// <summary>
    /// Drops pool, rectangles and data, which stops OnUpdate. The child objects stay, hidden, and
    /// InitFirstDataProvider has to run again before data can be shown.
    /// </summary>
    public void ClearData()
    {
        mList_items = null;
        mDict_dRect = null;
        mDataProviders = null;
        mHasInited = false;
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.SetActive(false);
    }

    public void UpdateChildTransformPos(DynamicInfinityItem dyItem)
    {
        var rect = dyItem.GetDRect();
        if (rect == null || dyItem.Transform is not RectTransform rt)
            return;
        dyItem.tempV2 = new Vector2(rect.mRect.X, rect.mRect.Y);
        rt.AnchoredPosition = Vector2.Zero;
        rt.AnchoredPosition = dyItem.tempV2;
    }

    public void SetInitClickItem(InitItemEvent? et, InitItemEvent? ev)
    {
        initClickItem = et;
        initItemEvent = ev;
    }

    public virtual void OnUpdateDataItemCell(DynamicInfinityItem item)
    {
    }

    public virtual void InitItemCellEvent(DynamicInfinityItem objItem) => initItemEvent?.Invoke(objItem);

    public virtual void InitAddItemEvent(DynamicInfinityItem objItem) => initClickItem?.Invoke(objItem);

    public DynamicInfinityItem? GetActiveItemCell(int msgId)
    {
        if (mList_items == null)
            return null;
        foreach (var r in mList_items)
        {
            if (r.SceneObject.ActiveSelf)
                return r;
        }
        return null;
    }

    public virtual void LocateRenderItemAtTarget(object? target, float delay)
        => LocateRenderItemAtIndex(target == null || mDataProviders == null ? -1 : mDataProviders.IndexOf(target), delay);

    public virtual void LocateRenderItemAtIndex(int index, float delay)
    {
    }

    // ---- the frame ---------------------------------------------------------------------------------

    protected override void OnUpdate()
    {
        if (!mHasInited || mDict_dRect == null || mList_items == null || ContentRt is not { } content)
            return;
        // A window that grew shows more rectangles than the pool was built for: rebuild it for the new size.
        if (Transform.Parent is RectTransform mask && mask.Rect.Height > mMaskSize.Y + 0.5f)
        {
            var data = mDataProviders;
            // Saved here and put back after the rebuild, so the view keeps its place.
            var pos = content.AnchoredPosition;
            if (!InitRendererList(null, null))
                return;
            SetDataProvider(data);
            content.AnchoredPosition = pos;
        }
        // The content's y grows as it scrolls: at 210 with H 400 the window covers -610 to -210,
        // which rows 1 to 6 of height 105 touch.
        mRectMask.Y = -H - content.AnchoredPosition.Y;
        inOverlaps.Clear();
        foreach (var kv in mDict_dRect)
        {
            if (kv.Value.Overlaps(mRectMask))
                inOverlaps[kv.Key] = kv.Value;
        }
        _shown.Clear();
        // Cells are released before new ones are handed out, since the pool may have no others to
        // spare. A cell whose entry is still in view keeps it and is not rendered again.
        foreach (var r in mList_items)
        {
            var rect = r.GetDRect();
            if (rect == null)
                continue;
            if (!inOverlaps.ContainsKey(rect.Index))
                r.SetDRect(null);
            else
                _shown.Add(rect.Index);
        }
        foreach (var kv in inOverlaps)
        {
            if (_shown.Contains(kv.Key))
                continue;
            DynamicInfinityItem? free = null;
            foreach (var r in mList_items)
            {
                if (r.GetDRect() == null)
                {
                    free = r;
                    break;
                }
            }
            if (free == null)
            {
                // Ends this frame's pass; rectangles left without a cell are tried again on the
                // next one.
                Log.Exception(new InvalidOperationException("Error"), Name);
                return;
            }
            free.SetDRect(kv.Value);
            // AddOneDataProvider adds a rectangle without adding to mDataProviders, so a key may
            // lie past the end of the data.
            if (kv.Key < Count)
                free.SetData(mDataProviders![kv.Key]);
            UpdateChildTransformPos(free);
        }
    }

    // ---- movement ----------------------------------------------------------------------------------

    void ScrollToBottom()
    {
        if (mDict_dRect == null || mDict_dRect.Count == 0 || ContentRt is not { } rt)
            return;
        int last = -1;
        foreach (var k in mDict_dRect.Keys)
            last = Math.Max(last, k);
        MoveToBottomOf(mDict_dRect[last], rt);
    }

    void MoveToBottomOf(DynamicRect rect, RectTransform rt)
    {
        // Distance from the content's top to the entry's lower edge: y -635 with height 105 gives
        // 740, so with H 400 the content moves to 340. A distance below H needs no scrolling.
        float a = Math.Abs((int)(rect.mRect.Y - rect.mRect.Height));
        if (a >= H)
            StartMoveToPos(rt.AnchoredPosition, new Vector2(rt.AnchoredPosition.X, a - H), 0.1f);
    }

    /// <summary>
    /// Brings the entry to the top of the window: a rectangle at y -215 moves the content to 215.
    /// An index without a rectangle is ignored.
    /// </summary>
    public void JumpToIndex(int index)
    {
        if (mDict_dRect == null || !mDict_dRect.TryGetValue(index, out var rect) || ContentRt is not { } rt)
            return;
        StartMoveToPos(rt.AnchoredPosition, new Vector2(rt.AnchoredPosition.X, Math.Abs(rect.mRect.Y)), 0.1f);
    }

    public void StartMoveToPos(Vector2 vec1, Vector2 v2Pos, float delay)
    {
        // Two moves running together would both write the content's position.
        m_Coroutine?.Stop();
        m_Coroutine = StartTask(TweenMoveToPos(vec1, v2Pos, delay));
    }

    /// <summary>
    /// Moves over delay seconds: with 0.1 and frames of 0.04 it reaches 40%, then 80%, and at 0.12
    /// is set to the exact target. A delay of 0 goes straight to the target, so the division by
    /// delay is not reached.
    /// </summary>
    IEnumerator TweenMoveToPos(Vector2 from, Vector2 to, float delay)
    {
        float elapsed = 0f;
        while (true)
        {
            yield return Wait.EndOfFrame;
            elapsed += Engine.Time.DeltaTime;
            if (ContentRt is not { } rt)
                yield break;
            if (elapsed < delay)
            {
                rt.AnchoredPosition = Vector2.Lerp(from, to, elapsed / delay);
                continue;
            }
            rt.AnchoredPosition = to;
            m_Coroutine = null;
            yield break;
        }
    }

    // ---- entries of changing height (nothing in the client calls these) ---------------------------

    public void UpdateListSizeDelta(DynamicInfinityItem? chatCell)
    {
        var rect = chatCell?.GetDRect();
        if (chatCell?.GetData() == null || rect == null || mDict_dRect == null || ContentRt is not { } rt)
            return;
        int bi = GetCellHeigh();
        if (bi <= 0)
            return;
        float y = 0f;
        if (rect.Index > 0)
        {
            if (!mDict_dRect.TryGetValue(rect.Index - 1, out var prev))
                return;
            // Placed right below the previous entry, at x 0, so this works on a single column; the
            // first entry starts at 0.
            y = (int)(prev.mRect.Y - prev.mRect.Height);
        }
        var fresh = new DynamicRect(0f, y, GetBlockSizeX(), bi, rect.Index);
        mDict_dRect[rect.Index] = fresh;
        chatCell.SetDRect(fresh);
        UpdateChildTransformPos(chatCell);
        float b = GetBlockSizeY();
        float h = rt.SizeDelta.Y + bi;
        // With blocks of 105 and maxRedCount 5 the limit is 630. Up to 5 entries at or below it
        // get 682.5. A longer list is capped: 10 entries at 1200 become 1155 + 52.5 = 1207.5,
        // while 900 stays as it is.
        if (h <= b * (maxRedCount + 1) && maxRedCount >= Count)
            h = b * (maxRedCount + 1) + b * 0.5f;
        else if (h >= b * (maxRedCount + 1) && h >= b * (Count + 1))
            h = b * (Count + 1) + b * 0.5f;
        SetHeight(rt, h);
    }

    public void DelayUpdateListSizeDelta(DynamicInfinityItem? chatCell)
    {
        if (chatCell == null)
            return;
        lock (updateCellList)
            updateCellList.Add(chatCell);
        ExcuteUpdateCellList();
    }

    public void ExcuteUpdateCellList()
    {
        lock (updateCellList)
        {
            while (updateCellList.Count > 0)
            {
                var cell = updateCellList[0];
                updateCellList.RemoveAt(0);
                var rect = cell.GetDRect();
                if (rect != null && mDict_dRect != null)
                {
                    // Stacks the following entries from top to bottom, each placed from the one
                    // just moved, so the order matters: below an entry at -5 with height 105 the
                    // next goes to -110. It stops at the first missing index.
                    for (int k = rect.Index + 1; mDict_dRect.TryGetValue(k, out var r) && mDict_dRect.TryGetValue(k - 1, out var p); k++)
                    {
                        r.mRect.Y = p.mRect.Y - p.mRect.Height;
                        // Visibility is tested on both rectangles, so the lower one has to move
                        // along.
                        r.mEndRect.Y = r.mRect.Y - r.mRect.Height;
                    }
                }
                if (cell.GetData() is IncludeData d)
                    d.initFlag = true;
                RefreshListItemsActiveSelf();
            }
        }
    }

    public void RefreshListItemsActiveSelf()
    {
        if (mList_items != null)
        {
            // Hidden cells are skipped, as OnUpdate positions them when it gives them a rectangle.
            foreach (var r in mList_items)
            {
                if (r.SceneObject.ActiveSelf)
                    UpdateChildTransformPos(r);
            }
        }
        UpdateScrollRectSizeDelta();
    }

    public void UpdateScrollRectSizeDelta()
    {
        if (mDict_dRect == null || mDict_dRect.Count == 0 || ContentRt is not { } rt)
            return;
        // Adds up entries rather than rows, so each counts with its full height: three of 105 give
        // 367.5 with the margin.
        float sum = 0f;
        foreach (var r in mDict_dRect.Values)
            sum += r.mRect.Height;
        SetHeight(rt, sum + GetBlockSizeY() * 0.5f);
    }

    public void AddOneDataProvider(IncludeData? data)
    {
        if (data == null || mDict_dRect == null || mList_items == null || ContentRt is not { } rt)
            return;
        int k = mDict_dRect.Count;
        var rect = new DynamicRect(0f, GetCacheDynamicRectY(k - 1), GetBlockSizeX(), GetBlockSizeY(), k);
        mDict_dRect[k] = rect;
        data.initFlag = true;
        SetHeight(rt, rt.SizeDelta.Y + GetBlockSizeY() * 0.5f);
        bool passed = false;
        foreach (var r in mList_items)
        {
            if (!passed)
            {
                // Only a hidden cell that comes after the one showing the previous entry, in pool
                // order, is taken; if there is none, no cell is filled here.
                passed = r.SceneObject.ActiveSelf && r.GetDRect()?.Index == k - 1;
                continue;
            }
            if (!r.SceneObject.ActiveSelf)
            {
                r.SetDRect(rect);
                r.SetData(data);
                UpdateChildTransformPos(r);
                break;
            }
        }
        MoveToBottomOf(rect, rt);
    }

    /// <summary>
    /// Scrolls to the lower edge of the visible cell with the highest index. With none visible it
    /// uses the given cell's rectangle, or the last one in the table when no cell was given.
    /// </summary>
    public void UpdateLastCell(DynamicInfinityItem? chatCell)
    {
        if (ContentRt is not { } rt)
            return;
        DynamicRect? best = null;
        if (mList_items != null)
        {
            foreach (var r in mList_items)
            {
                var d = r.GetDRect();
                if (r.SceneObject.ActiveSelf && d != null && (best == null || d.Index > best.Index))
                    best = d;
            }
        }
        if (best == null)
        {
            if (chatCell != null)
                best = chatCell.GetDRect();
            else if (mDict_dRect != null && mDict_dRect.Count > 0)
                best = mDict_dRect[mDict_dRect.Keys.Max()];
            if (best == null)
                return;
            float a = Math.Abs((int)(best.mRect.Y - best.mRect.Height));
            Log.Info("List移动的高度>>>" + F(a - H));
        }
        MoveToBottomOf(best, rt);
    }

    static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}
