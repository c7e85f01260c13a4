/*
 * Init finds the scroll view and the cell template, measures both and hooks the scroll event;
 * ShowList then sizes the content and builds cellInfos, one entry per list index. From there each
 * scroll event runs ScrollPass, which returns the objects of cells that left the window to Pool
 * and takes objects for cells that entered it. Place writes the index into the object's name, and
 * Fill parses it back from there for the callback, so Place must run before Fill. ShowList does
 * nothing until an Init has succeeded. Subclasses can change the list, scroll and pool steps
 * through the virtual methods.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// The older natively driven recycling list: a fixed number of equal cells in a grid on a scroll view,
/// objects only for the cells in the visible window, hidden in a pool otherwise, and a native callback
/// with the 0-based index for each cell that gets an object. Padding and row and column spacing apply.
/// </summary>
public partial class RecycleView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public SceneObject? leftArrow;
    public SceneObject? rightArrow;
    public E_Direction dir = E_Direction.Vertical;
    public bool isShowArrow;
    public int RowOrColumn = 1;
    public float squareSpacing = 5f;
    public SceneObject? cell;
    public Vector2 Spacing;
    [NonCloned] public float row;
    [NonCloned] public float col;
    public float paddingTop;
    public float paddingLeft;
    [NonCloned] public Action<SceneObject, int>? FuncCallBackFunc;
    [NonCloned] public Action<SceneObject, int>? FuncOnClickCallBack;
    [NonCloned] public Action<int, bool, SceneObject>? FuncOnButtonClickCallBack;
    [NonCloned] public float planeW, planeH;
    /// <summary>
    /// Computed length and width of the laid-out cells, which on the scroll axis can be shorter
    /// than the content's real size, since ShowList stretches that to at least the view.
    /// </summary>
    [NonCloned] public float contentW, contentH;
    [NonCloned] public float cellW, cellH;
    [NonCloned] public bool isStart;
    [NonCloned] public SceneObject? leftButton;
    [NonCloned] public ScrollRect? rightSRect;
    [NonCloned] public RectTransform? trans, rightRectTrans;
    [NonCloned] public bool isInit;
    [NonCloned] public SceneObject? content;
    [NonCloned] public ScrollRect? scrollRect;
    [NonCloned] public RectTransform? rectTrans;
    [NonCloned] public RectTransform? contentRectTrans;
    /// <summary>
    /// Length of the list last shown; -1 before the first, so that even an empty first list counts
    /// as a change and starts from the scroll origin.
    /// </summary>
    [NonCloned] public int maxCount = -1;
    /// <summary>
    /// First and last index in the window when ShowList last ran, or -1 when there was none.
    /// Scrolling does not update them, and GoToCellPos depends on maxIndex.
    /// </summary>
    [NonCloned] public int minIndex = -1, maxIndex = -1;
    [NonCloned] public CellInfo[]? cellInfos;
    /// <summary>
    /// When true, ShowList pools all current objects and recomputes every position. When false,
    /// surviving entries keep the position they were first given, so changed padding or spacing
    /// does not reach them.
    /// </summary>
    public bool isClearList;
    [NonCloned] public Stack<SceneObject> Pool = new();
    [NonCloned] public bool isInited;

    // The content's cross size before the first layout, so padding is added once however often the list is shown.
    [NonCloned] float? crossBase;

    /// <summary>
    /// The floor of 1 keeps the divisions and remainders by R valid when RowOrColumn is 0 or
    /// negative.
    /// </summary>
    protected int R => RowOrColumn < 1 ? 1 : RowOrColumn;

    protected bool Vertical => dir == E_Direction.Vertical;

    protected float ViewW => rectTrans != null ? rectTrans.Rect.Width : planeW;

    protected float ViewH => rectTrans != null ? rectTrans.Rect.Height : planeH;

    /// <summary>The content's anchored position on the scroll axis.</summary>
    protected float ContentAxis => contentRectTrans == null ? 0f : Vertical ? contentRectTrans.AnchoredPosition.Y : contentRectTrans.AnchoredPosition.X;

    // ---- set-up ----------------------------------------------------------------------------------

    public virtual void Init(Action<SceneObject, int>? callBack) => Init(callBack, null);

    public virtual void Init(Action<SceneObject, int>? callBack, Action<SceneObject, int>? onClickCallBack, Action<int, bool, SceneObject>? onButtonClickCallBack)
    {
        // This has to come first: the call clears all three callbacks, so a button callback stored
        // before it would be lost.
        Init(callBack, onClickCallBack);
        if (onButtonClickCallBack != null)
            FuncOnButtonClickCallBack = onButtonClickCallBack;
    }

    public virtual void Init(Action<SceneObject, int>? callBack, Action<SceneObject, int>? onClickCallBack)
    {
        // Runs ahead of the isInit check, so calling Init again swaps the callbacks but leaves the
        // layout, pool and listeners as they are. A callback passed as null ends up cleared, not
        // kept.
        DisposeAll();
        if (callBack != null)
            FuncCallBackFunc = callBack;
        if (onClickCallBack != null)
            FuncOnClickCallBack = onClickCallBack;
        if (isInit)
            return;
        scrollRect = GetComponent<ScrollRect>();
        // Leaving early here or for a missing template keeps isInit false, so a later Init goes
        // through the whole set-up again.
        if (scrollRect == null || scrollRect.Content == null)
        {
            Log.Error(Name + "的预设的" + Name + "对象并没有ScrollRect组件");
            return;
        }
        contentRectTrans = scrollRect.Content;
        content = contentRectTrans.SceneObject;
        if (cell == null)
        {
            if (contentRectTrans.ChildCount == 0)
            {
                Log.Error("RecycleView " + Name + ": no cell template (set cell or give the content a first child)");
                return;
            }
            cell = contentRectTrans.GetChild(0).SceneObject;
        }
        // The template itself becomes the first pooled object, so it is hidden now and later
        // serves as an ordinary cell. Further cells are copied from it in whatever state it has by
        // then, which is why the callback should set everything that differs between cells.
        SetPoolsObj(cell);
        if (cell.Transform is RectTransform cellRt)
        {
            // With the pivot at the top left, the anchored position is the cell's top left corner,
            // which CellPos and IsVisible both assume.
            cellRt.Pivot = new Vector2(0f, 1f);
            AnchorRule(cellRt);
            cellRt.AnchoredPosition = Vector2.Zero;
            // Read after AnchorRule, because changing the anchors can change the size.
            var r = cellRt.Rect;
            cellW = r.Width;
            cellH = r.Height;
        }
        rectTrans = Transform as RectTransform;
        UpdateSize();
        var cr = contentRectTrans.Rect;
        contentW = cr.Width;
        contentH = cr.Height;
        contentRectTrans.Pivot = new Vector2(0f, 1f);
        AnchorRule(contentRectTrans);
        // row is the horizontal gap and col the vertical one, in both directions of scrolling.
        // squareSpacing fills in for both only when Spacing is zero on both axes; Spacing (0, 8)
        // gives gaps of 0 and 8.
        row = Spacing.X;
        col = Spacing.Y;
        if (row == 0f && col == 0f)
            row = col = squareSpacing;
        else
            squareSpacing = 0f;
        // Drops every listener added to this event from code, so other code that wants scroll
        // events must subscribe after the first successful Init.
        scrollRect.OnValueChanged.RemoveAllListeners();
        scrollRect.OnValueChanged.AddListener(ScrollRectListener);
        if (leftArrow != null || rightArrow != null)
        {
            scrollRect.OnValueChanged.AddListener(ArrowRule);
            ArrowRule(Vector2.Zero);
        }
        isInit = true;
    }

    /// <summary>
    /// Accepts anchors at the top left point or stretched across the scroll axis (the top edge for
    /// vertical, the left edge for horizontal) and forces the stretched form on anything else.
    /// Positions along the scroll axis then count from the start of the parent.
    /// </summary>
    void AnchorRule(RectTransform rt)
    {
        var min = rt.AnchorMin;
        var max = rt.AnchorMax;
        var topLeft = new Vector2(0f, 1f);
        if (Vertical)
        {
            if (!(min == topLeft && (max == topLeft || max == new Vector2(1f, 1f))))
            {
                rt.AnchorMin = topLeft;
                rt.AnchorMax = new Vector2(1f, 1f);
            }
        }
        else if (!((min == topLeft && max == topLeft) || (min == Vector2.Zero && max == topLeft)))
        {
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = topLeft;
        }
    }

    public void UpdateSize()
    {
        if (rectTrans == null)
            return;
        var r = rectTrans.Rect;
        planeW = r.Width;
        planeH = r.Height;
    }

    /// <summary>
    /// Clears the callbacks only; pooled and shown objects stay.
    /// </summary>
    public void DisposeAll()
    {
        FuncCallBackFunc = null;
        FuncOnClickCallBack = null;
        FuncOnButtonClickCallBack = null;
    }

    protected override void OnDestroy() => DisposeAll();

    // ---- layout ----------------------------------------------------------------------------------

    // The window of the pass being run: content position and view length, read once per pass.
    [NonCloned] float _passAxis, _passView;
    /// <summary>
    /// While set, IsVisible uses the two values above instead of reading the transforms again for
    /// each cell. It must be cleared after the pass, or later checks would use an old scroll
    /// position.
    /// </summary>
    [NonCloned] bool _inPass;

    /// <summary>Reads the content position and the view length once for a pass over many cells.</summary>
    protected void BeginPass()
    {
        _passAxis = ContentAxis;
        _passView = Vertical ? ViewH : ViewW;
        _inPass = true;
    }

    protected void EndPass() => _inPass = false;

    /// <summary>Visible when the axis position plus the content's lies in the window (bounds included).</summary>
    protected bool IsVisible(Vector3 pos)
    {
        float c = _inPass ? _passAxis : ContentAxis;
        if (Vertical)
        {
            // p is the cell's top edge relative to the top of the view, negative downwards. With
            // cellH 100 and a view of 400, a cell at -500 under content scrolled to 400 gives p =
            // -100 and is visible; scrolled to 601 it gives 101 and is out.
            float p = pos.Y + c;
            return p >= -(_inPass ? _passView : ViewH) && p <= cellH;
        }
        float x = pos.X + c;
        return x >= -cellW && x <= (_inPass ? _passView : ViewW);
    }

    protected Vector3 CellPos(int i)
    {
        // q is the line along the scroll axis and r the place within that line. With R = 3, index
        // 7 gives q = 2 and r = 1: third row, second column when vertical; third column, second
        // row when horizontal.
        int q = i / R, r = i % R;
        return Vertical
            ? new Vector3(paddingLeft + (cellW + row) * r, -(paddingTop + (cellH + col) * q), 0f)
            : new Vector3(paddingLeft + (cellW + row) * q, -(paddingTop + (cellH + col) * r), 0f);
    }

    /// <summary>Accordion lists take a text of counts; a plain list ignores it.</summary>
    public virtual void ShowList(string numStr)
    {
    }

    public virtual void ShowList(int num)
    {
        if (!isInit || contentRectTrans == null)
            return;
        if (num < 0)
        {
            Log.Error("RecycleView " + Name + ": ShowList(" + num.ToString(CultureInfo.InvariantCulture) + ") needs a count of 0 or more");
            return;
        }
        minIndex = maxIndex = -1;
        // A partly filled last line still takes full length: 10 cells with R = 3 need 4 lines.
        int lines = (int)Math.Ceiling(num / (double)R);
        var size = contentRectTrans.SizeDelta;
        if (Vertical)
        {
            crossBase ??= size.X;
            // The result includes a gap after the last line. Three lines of 100 with gaps of 10
            // and no padding give 330; in a view of 400 the content becomes 400 long while
            // contentH stays 330, and ArrowRule sees that nothing needs scrolling.
            contentH = paddingTop + (col + cellH) * lines;
            contentW = crossBase.Value + paddingLeft;
            contentRectTrans.SizeDelta = new Vector2(contentW, Math.Max(contentH, ViewH));
        }
        else
        {
            crossBase ??= size.Y;
            contentW = paddingTop + (row + cellW) * lines;
            contentH = crossBase.Value + paddingLeft;
            contentRectTrans.SizeDelta = new Vector2(Math.Max(contentW, ViewW), contentH);
        }
        // A new count sends the list back to its start, while showing the same count again keeps
        // the scroll position, so a data refresh does not jump.
        if (num != maxCount)
        {
            var a = contentRectTrans.AnchoredPosition;
            contentRectTrans.AnchoredPosition = Vertical ? new Vector2(a.X, 0f) : new Vector2(0f, a.Y);
        }
        // Must follow the resizing and moving above, since the pass freezes the content position
        // that decides which cells are visible.
        BeginPass();
        var old = cellInfos;
        // Entries below kept carry over their position and object. Going from 10 cells to 6 keeps
        // 0 to 5, and the loop below pools the objects of 6 to 9 before new cells ask for any.
        int kept = !isInited || old == null || isClearList ? 0 : Math.Min(num, old.Length);
        if (old != null)
        {
            for (int i = kept; i < old.Length; i++)
            {
                if (old[i].obj != null)
                    SetPoolsObj(old[i].obj);
            }
        }
        var infos = new CellInfo[num];
        for (int i = 0; i < num; i++)
        {
            var info = i < kept ? old![i] : new CellInfo { pos = CellPos(i) };
            if (!IsVisible(info.pos))
            {
                if (info.obj != null)
                    SetPoolsObj(info.obj);
                info.obj = null;
                infos[i] = info;
                continue;
            }
            // A kept object stays with its index but is still filled again, so the callback runs
            // for all visible cells that have an object, not just for new ones.
            info.obj ??= GetPoolsObj();
            if (info.obj != null)
            {
                Place(info.obj, info.pos, i.ToString(CultureInfo.InvariantCulture));
                Fill(info.obj);
            }
            infos[i] = info;
            maxIndex = i;
            if (minIndex == -1)
                minIndex = i;
        }
        EndPass();
        // Stored only after the loop, so a callback running during ShowList still sees the
        // previous array through GetCellGameObject or UpdateCell.
        cellInfos = infos;
        maxCount = num;
        isInited = true;
        if (leftArrow != null || rightArrow != null)
            ArrowRule(Vector2.Zero);
    }

    protected static void Place(SceneObject obj, Vector3 pos, string name)
    {
        if (obj.Transform is RectTransform rt)
            rt.AnchoredPosition = new Vector2(pos.X, pos.Y);
        else
            obj.Transform.LocalPosition = pos;
        obj.Name = name;
        obj.SetActive(true);
    }

    /// <summary>
    /// Does nothing without a callback or when the object's name is not a whole number, so renaming
    /// a shown cell cuts it off from its data.
    /// </summary>
    void Fill(SceneObject obj)
    {
        var cb = FuncCallBackFunc;
        if (cb == null)
            return;
        if (int.TryParse(obj.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index))
            Call(() => cb(obj, index));
    }

    /// <summary>Callbacks are native; one that throws is logged and the layout goes on.</summary>
    protected void Call(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            Log.Exception(e, "RecycleView " + Name);
        }
    }

    /// <summary>
    /// Runs the callback again for visible cells without moving anything or changing the count.
    /// Cells outside the window need no refresh, as they are filled when they scroll in.
    /// </summary>
    public void UpdateList()
    {
        if (cellInfos == null)
            return;
        foreach (var info in cellInfos)
        {
            if (info.obj != null && IsVisible(info.pos))
                Fill(info.obj);
        }
    }

    /// <summary>1-based.</summary>
    public void UpdateCell(int index)
    {
        if (cellInfos == null || index < 1 || index > cellInfos.Length)
            return;
        // The callback still receives the 0-based index: UpdateCell(1) refreshes entry 0 and
        // passes 0.
        var info = cellInfos[index - 1];
        if (info.obj != null && IsVisible(info.pos))
            Fill(info.obj);
    }

    public void GoToOneLine() => GoToCellPos(0);

    public virtual void SetToPageIndex(int index)
    {
    }

    /// <summary>Scrolls the line of the index to the start; indices outside the list are clamped.</summary>
    public void GoToCellPos(int index)
    {
        if (cellInfos == null || maxCount <= 0 || contentRectTrans == null)
            return;
        index = Math.Clamp(index, 0, maxCount - 1);
        // Rounds down to the first index of the line: with R = 3, index 7 becomes 6.
        int first = index / R * R;
        // Near the end, the target is pulled back so that the last line sits at the end of the
        // view. With 20 cells, R = 3 and maxIndex 8, index 16 starts as 15; 15 + 8 passes 19, so
        // first becomes 20 - 1 - 8 + 1 = 12. The added 1 fills up the last line of two cells,
        // keeping first at the start of a line.
        if (first + maxIndex >= maxCount - 1)
            first = maxCount - 1 - maxIndex + (maxCount % R == 0 ? 0 : R - maxCount % R);
        first = Math.Clamp(first, 0, maxCount - 1);
        var p = cellInfos[first].pos;
        var a = contentRectTrans.AnchoredPosition;
        // Past the first lines, one gap is left above the target: a line at -440 with col 10
        // scrolls to 430. Only the content moves here; cells get their objects when the scroll
        // listener runs.
        if (Vertical)
            contentRectTrans.AnchoredPosition = new Vector2(a.X, -p.Y - (index > R ? col : paddingTop));
        else
            contentRectTrans.AnchoredPosition = new Vector2((index > R ? row : paddingLeft) - p.X, a.Y);
    }

    public virtual void ScrollRectListener(Vector2 value)
    {
        if (cellInfos == null)
            return;
        BeginPass();
        try
        {
            ScrollPass();
        }
        finally
        {
            // In a finally block so that an exception in the pass cannot leave the frozen window
            // in force.
            EndPass();
        }
    }

    void ScrollPass()
    {
        // Walks the whole list by ascending index. Scrolling forward frees leading cells before
        // later ones need objects; scrolling back asks first, so the pool may run empty and a copy
        // is made.
        for (int i = 0; i < cellInfos!.Length; i++)
        {
            // By reference, because CellInfo is a struct and changes to obj on a copy would not
            // reach the array.
            ref var info = ref cellInfos[i];
            if (!IsVisible(info.pos))
            {
                if (info.obj != null)
                {
                    SetPoolsObj(info.obj);
                    info.obj = null;
                }
                continue;
            }
            if (info.obj == null)
            {
                var obj = GetPoolsObj();
                // The entry stays without an object and is tried again at the next scroll event.
                if (obj == null)
                    continue;
                Place(obj, info.pos, i.ToString(CultureInfo.InvariantCulture));
                // Set before Fill, so the callback can already find this object through
                // GetCellGameObject.
                info.obj = obj;
                Fill(obj);
            }
        }
    }

    /// <summary>Horizontal lists mirror the thresholds: the first arrow shows once scrolled past the start.</summary>
    void ArrowRule(Vector2 _)
    {
        if (scrollRect == null)
            return;
        // With less than 10 units to scroll, both arrows are hidden; this covers the negative
        // result of a list shorter than the view.
        float extra = Vertical ? contentH - ViewH : contentW - ViewW;
        if (extra < 10f)
        {
            SetActive(leftArrow, false);
            SetActive(rightArrow, false);
            return;
        }
        if (Vertical)
        {
            float pos = scrollRect.NormalizedPosition.Y;
            SetActive(leftArrow, pos < 0.9f);
            SetActive(rightArrow, pos > 0.1f);
        }
        else
        {
            float pos = scrollRect.NormalizedPosition.X;
            SetActive(leftArrow, pos > 0.1f);
            SetActive(rightArrow, pos < 0.9f);
        }
    }

    // ---- pool -------------------------------------------------------------------------------------

    public virtual SceneObject? GetPoolsObj() => TakeFromPool(Pool, cell);

    public virtual void SetPoolsObj(SceneObject? cellObj) => PutInPool(Pool, cellObj);

    /// <summary>The top pooled object (a copy of the template when none is left), under the content and shown.</summary>
    protected SceneObject? TakeFromPool(Stack<SceneObject> pool, SceneObject? template)
    {
        SceneObject? obj = null;
        // Entries that compare equal to null are discarded until a usable object turns up.
        while (pool.Count > 0 && obj == null)
            obj = pool.Pop();
        if (obj == null && template != null)
            obj = EngineObject.Instantiate(template);
        if (obj == null)
            return null;
        if (content != null)
            obj.Transform.SetParent(content.Transform, false);
        obj.Transform.LocalScale = Vector3.One;
        obj.SetActive(true);
        return obj;
    }

    /// <summary>
    /// There is no check for duplicates, so the caller must drop its own reference; an object
    /// pushed twice could be handed to two cells.
    /// </summary>
    protected static void PutInPool(Stack<SceneObject> pool, SceneObject? obj)
    {
        if (obj == null)
            return;
        pool.Push(obj);
        obj.SetActive(false);
    }

    public virtual void OnClickCell(SceneObject cellObj)
    {
    }

    public virtual void OnClickExpand(int index)
    {
    }

    /// <summary>The number in the object's name minus one.</summary>
    public int GetCellIndex(SceneObject? obj)
        => obj != null && int.TryParse(obj.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n - 1 : -1;

    /// <summary>1-based.</summary>
    public SceneObject? GetCellGameObject(int index)
        => cellInfos != null && index >= 1 && index <= cellInfos.Length ? cellInfos[index - 1].obj : null;

    /// <summary>
    /// Accepts null because both arrows are optional.
    /// </summary>
    public void SetActive(SceneObject? obj, bool isActive)
    {
        if (obj != null)
            obj.SetActive(isActive);
    }

    public virtual void OnBeginDrag(PointerEvent eventData)
    {
    }

    public virtual void OnEndDrag(PointerEvent eventData)
    {
    }

    public void OnDrag(PointerEvent eventData)
    {
    }
}
