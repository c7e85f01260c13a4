/*
 * Lays out groups along the scroll axis, each a header followed by its children in lines of Rows
 * cells, and gives objects only to children in view. Init or InitWithLua must run first to store
 * callbacks and ready the header template; ShowList then parses the counts, builds m_ExpandInfos
 * and fills it from the pools. A header click flips one group in OnClickExpand, which moves the
 * groups from there on, while RefreshCheck reuses the stored places to park and fill cells.
 * Positions follow from the group index and the number of open child lines above it. Callbacks and
 * the public index use 1-based numbers; the arrays and header names are 0-based.
 */
using System.Globalization;
using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// An accordion on the recycling list: groups drawn as a header followed by their child cells. A
/// header click folds or unfolds its group; child cells come from the list's cell pool and are
/// recycled as they scroll, headers from a pool of their own. Scripts build it from a string of
/// child counts such as "3|2|5|8".
/// </summary>
[LuaExposed]
public partial class ExpandCircularScrollView : UICircularScrollView
{
    /// <summary>
    /// Template the headers are copied from. PrepareHeader takes it from the content's child
    /// "Button" when unset, and switches it off once measured.
    /// </summary>
    [LuaMember] public SceneObject? m_ExpandButton;
    /// <summary>
    /// Extra length added to a group's background while it is open, on top of the group's child
    /// lines.
    /// </summary>
    [LuaMember] public float m_BackgroundMargin;
    /// <summary>
    /// Open state given to newly created groups. When ShowList is called again with the same number
    /// of groups, each keeps its own state instead.
    /// </summary>
    [LuaMember] public bool m_IsExpand;
    /// <summary>
    /// Place of the template. HeaderPos uses X in a vertical list and Y in a horizontal one; the
    /// other coordinate is computed from the group.
    /// </summary>
    [NonCloned] public float m_ExpandButtonX;
    [NonCloned] public float m_ExpandButtonY;
    [NonCloned] public float m_ExpandButtonWidth;
    [NonCloned] public float m_ExpandButtonHeight;
    /// <summary>
    /// Size of the template's "background" rect. ExpandBackground starts from it each time, so
    /// repeated toggles do not add up.
    /// </summary>
    [NonCloned] public Vector2 m_BackgroundOriginSize;
    /// <summary>
    /// The groups by 0-based index. The array is replaced only when the list was not built yet or
    /// the group count changes.
    /// </summary>
    [NonCloned] public ExpandInfo[]? m_ExpandInfos;
    /// <summary>
    /// Headers and cells that already have their click listener. Pooled objects come back for other
    /// groups, and without this record each reuse would add a second listener and one click would
    /// fire twice.
    /// </summary>
    [NonCloned] public Dictionary<SceneObject, bool> m_IsAddedListener = new();
    /// <summary>
    /// Hides the base field because this list reports four values: header, cell or null, group from
    /// 1, and child from 1, or -1 when the report is about the header itself.
    /// </summary>
    [NonCloned] public new Action<SceneObject, SceneObject?, int, int>? m_FuncCallBackFunc;
    [NonCloned] public Action<SceneObject, SceneObject?, int, int>? m_FuncOnClickCallBack;
    [NonCloned] public LuaFunction? m_LuaFuncOnClickCallBack;
    [NonCloned] public Action<int, bool, SceneObject?>? m_FuncOnButtonClickCallBack;
    [NonCloned] public LuaFunction? m_LuaFuncOnButtonClickCallBack;
    [NonCloned] public Stack<SceneObject> buttonPoolsObj = new();

    // The first header copy is made once per list, however often Init runs.
    private bool m_HeaderCopyMade;

    // ---- setup -------------------------------------------------------------------------------------

    [LuaMember]
    public void Init(Action<SceneObject, SceneObject?, int, int>? callBack,
        Action<SceneObject, SceneObject?, int, int>? onClickCallBack,
        Action<int, bool, SceneObject?>? onButtonClickCallBack)
    {
        // The base gets null since the callback here has a different signature; CallCell invokes
        // it from the field of this class.
        base.Init(null);
        // A null argument leaves the earlier callback in place, so Init can be repeated to replace
        // just some of them; DisposeAll is what clears them.
        if (callBack != null)
        {
            m_FuncCallBackFunc = callBack;
        }
        if (onClickCallBack != null)
        {
            m_FuncOnClickCallBack = onClickCallBack;
        }
        if (onButtonClickCallBack != null)
        {
            m_FuncOnButtonClickCallBack = onButtonClickCallBack;
        }
        PrepareHeader();
    }

    [LuaMember]
    public void InitWithLua(LuaFunction? luaCallBack, LuaFunction? onClickCallBack = null, LuaFunction? onButtonClickCallBack = null)
    {
        // The cell callback goes to the base, and CallCell reads the inherited
        // m_LuaFuncCallBackFunc. The two click callbacks are kept here, and nil leaves the earlier
        // one standing.
        base.InitWithLua(luaCallBack);
        if (onClickCallBack != null)
        {
            m_LuaFuncOnClickCallBack = onClickCallBack;
        }
        if (onButtonClickCallBack != null)
        {
            m_LuaFuncOnButtonClickCallBack = onButtonClickCallBack;
        }
        PrepareHeader();
    }

    private void PrepareHeader()
    {
        if (m_ExpandButton == null && m_ContentRectTrans?.Find("Button") is { } found)
        {
            m_ExpandButton = found.SceneObject;
        }
        // No template is accepted at this point; ShowList throws later if the header pool is empty
        // as well.
        if (m_ExpandButton == null)
        {
            return;
        }
        var trt = m_ExpandButton!.Transform as RectTransform;
        if (trt != null)
        {
            m_ExpandButtonX = trt.AnchoredPosition.X;
            m_ExpandButtonY = trt.AnchoredPosition.Y;
        }
        // Guarded because each further run of Init would otherwise push one more copy into the
        // pool.
        if (!m_HeaderCopyMade)
        {
            var t = m_ExpandButton.Transform;
            var copy = EngineObject.Instantiate(m_ExpandButton, m_ContentRectTrans!);
            // Takes over the template's own local transform, so the copy does not depend on what
            // instantiating under the content does to it.
            copy.Transform.LocalScale = t.LocalScale;
            copy.Transform.LocalRotation = t.LocalRotation;
            copy.Transform.LocalPosition = t.LocalPosition;
            copy.SetActive(true);
            SetPoolsButtonObj(copy);
            m_HeaderCopyMade = true;
        }
        m_ExpandButton.SetActive(false);
        if (trt != null)
        {
            // Header size feeds HeaderPos, ChildPos and ContentLength, so it has to be known
            // before ShowList.
            var r = trt.Rect;
            m_ExpandButtonWidth = r.Width;
            m_ExpandButtonHeight = r.Height;
            if (trt.Find("background") is RectTransform bg)
            {
                var br = bg.Rect;
                m_BackgroundOriginSize = new Vector2(br.Width, br.Height);
            }
        }
    }

    /// <summary>
    /// Drops the callbacks stored in this class so that the list no longer holds on to their
    /// owners. The groups and the header pool are not touched here.
    /// </summary>
    [LuaMember]
    public override void DisposeAll()
    {
        base.DisposeAll();
        m_FuncCallBackFunc = null;
        m_FuncOnClickCallBack = null;
        m_LuaFuncOnClickCallBack = null;
        m_FuncOnButtonClickCallBack = null;
        m_LuaFuncOnButtonClickCallBack = null;
    }

    // ---- layout ------------------------------------------------------------------------------------

    private bool Vertical => m_Direction == e_Direction.Vertical;

    /// <summary>
    /// Rounds up to whole lines: with Rows 2, 5 children give (5 + 1) / 2 = 3 lines, and 0 children
    /// give 0. Rows must be at least 1.
    /// </summary>
    private int Lines(int count) => (count + Rows - 1) / Rows;

    /// <summary>Child lines above group g: the lines of the open groups before it.</summary>
    private int LinesBefore(int g)
    {
        var infos = m_ExpandInfos!;
        int lines = 0;
        // Folded groups add nothing. OnClickExpand uses this to start in the middle of the list,
        // while ShowList keeps its own running sum.
        for (int i = 0; i < g && i < infos.Length; i++)
        {
            if (infos[i].isExpand)
            {
                lines += Lines(infos[i].cellCount);
            }
        }
        return lines;
    }

    /// <summary>
    /// Place of header g below or right of g headers and the given open child lines. Vertical, with
    /// header height 40, spacing 5 and cell height 30, group 1 after 2 lines lies at -(40 + 10 +
    /// 70) = -120.
    /// </summary>
    private Vector3 HeaderPos(int g, int lines)
    {
        float s = m_Spacing, w = m_CellObjectWidth, h = m_CellObjectHeight;
        return Vertical
            ? new Vector3(m_ExpandButtonX, -(m_ExpandButtonHeight * g + s * (g + 1) + (s + h) * lines), 0f)
            : new Vector3(m_ExpandButtonWidth * g + s * (g + 1) + (s + w) * lines, m_ExpandButtonY, 0f);
    }

    /// <summary>
    /// Place of child c: c / Rows is its line, c % Rows its slot across. Vertical, with cells 30 by
    /// 30, spacing 5, header height 40 and Rows 2, child 3 of group 0 is at x = 35 and y = -(30 +
    /// 10 + 45) = -85.
    /// </summary>
    private Vector3 ChildPos(int g, int c, int lines)
    {
        float s = m_Spacing, w = m_CellObjectWidth, h = m_CellObjectHeight;
        int r = Rows, m = c / r;
        return Vertical
            ? new Vector3((w + s) * (c % r), -(h * m + s * (m + 1) + (m_ExpandButtonHeight + s) * (g + 1) + (s + h) * lines), 0f)
            : new Vector3(w * m + s * (m + 1) + (m_ExpandButtonWidth + s) * (g + 1) + (s + w) * lines, -(h + s) * (c % r), 0f);
    }

    /// <summary>The content length along the axis, from each group's own open state.</summary>
    private float ContentLength()
    {
        // Counted afresh from the groups. ShowList uses this, while OnClickExpand only adds or
        // subtracts the toggled group's size.
        var infos = m_ExpandInfos!;
        int open = 0;
        foreach (var info in infos)
        {
            if (info.isExpand)
            {
                open += Lines(info.cellCount);
            }
        }
        float s = m_Spacing;
        return Vertical
            ? (s + m_CellObjectHeight) * open + (s + m_ExpandButtonHeight) * (infos.Length + 1)
            : (s + m_CellObjectWidth) * open + (s + m_ExpandButtonWidth) * infos.Length;
    }

    /// <summary>
    /// Changes only the length along the axis and stores it, since OnClickExpand computes its next
    /// length from the stored value.
    /// </summary>
    private void SetContentLength(float length)
    {
        var size = m_ContentRectTrans!.SizeDelta;
        if (Vertical)
        {
            m_ContentHeight = length;
            m_ContentRectTrans.SizeDelta = new Vector2(size.X, length);
        }
        else
        {
            m_ContentWidth = length;
            m_ContentRectTrans.SizeDelta = new Vector2(length, size.Y);
        }
        // The arrows read the stored length; keep them in step with the groups.
        OnDragListener(Vector2.Zero);
    }

    // ---- showing -----------------------------------------------------------------------------------

    [LuaMember]
    public void ShowList(string numStr)
    {
        // m_isInited is a different flag from m_IsInited: the second is set at the end of this
        // method and says that groups exist.
        if (!m_isInited || m_ContentRectTrans == null)
        {
            throw new InvalidOperationException($"ShowList on the list '{Name}' before Init");
        }
        // Everything is checked before anything is parked, so a bad call leaves the list as it was.
        var parts = (numStr ?? string.Empty).Split('|');
        // A null or empty text still splits into one empty part, which fails to parse and throws.
        // Spaces are refused too, so "3| 2" throws, while "3|-2" warns and gives counts 3 and 0.
        var counts = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out counts[i]))
            {
                throw new FormatException($"the list '{Name}' cannot read the child count '{parts[i]}' of group {i + 1} in '{numStr}'");
            }
            if (counts[i] < 0)
            {
                Log.Warning($"the list '{Name}' was given {counts[i]} children for group {i + 1}; the group shows none");
                counts[i] = 0;
            }
        }
        // A pooled header is enough to start without a template, but GetPoolsButtonObj throws once
        // the pool runs out.
        if (m_ExpandButton == null && buttonPoolsObj.Count == 0)
        {
            throw new InvalidOperationException($"the list '{Name}' has no header template: set m_ExpandButton or give its content a child named Button");
        }

        // Must come before the array is replaced: the old groups hold the references to their
        // headers and cells, which could not be returned to the pools afterwards.
        if (m_IsInited && m_ExpandInfos != null)
        {
            ClearCell();
        }
        if (!m_IsInited || m_ExpandInfos == null || m_ExpandInfos.Length != counts.Length)
        {
            m_ExpandInfos = new ExpandInfo[counts.Length];
            for (int g = 0; g < counts.Length; g++)
            {
                m_ExpandInfos[g] = new ExpandInfo { isExpand = m_IsExpand };
            }
        }

        var range = GetRange();
        // Open child lines above the current group. For "3|2" with Rows 2 and both open, group 0
        // is placed with 0 lines and group 1 with 2.
        int lines = 0;
        for (int g = 0; g < counts.Length; g++)
        {
            var info = m_ExpandInfos[g];
            // Set before AssignHeader, because SetObj moves the header to the position stored at
            // that moment.
            info.pos = HeaderPos(g, lines);
            AssignHeader(info, g);
            info.cellCount = counts[g];
            info.cellInfos = new CellInfo[counts[g]];
            // Length the children take when open, stored for folded groups too, so a later toggle
            // can add it to the content length.
            info.size = (CellSize + m_Spacing) * Lines(counts[g]);
            for (int c = 0; c < counts[g]; c++)
            {
                var cell = new CellInfo();
                info.cellInfos[c] = cell;
                // Children of a folded group get a record but no place; OnClickExpand computes it
                // when the group opens.
                if (!info.isExpand)
                {
                    continue;
                }
                cell.pos = ChildPos(g, c, lines);
                cell.CheckRangeOut(m_Direction, range.Y, range.X);
                if (!cell.isRangeOut)
                {
                    ShowChild(info, g, c);
                }
            }
            if (info.isExpand)
            {
                lines += Lines(counts[g]);
            }
            // Null cell and -1 report the header itself, after the children of its group that are
            // in view.
            CallCell(info, null, g, -1);
        }

        SetContentLength(ContentLength());
        m_IsInited = true;
    }

    /// <summary>Takes a header from the pool for group g, places it and names it by its 0-based index.</summary>
    private void AssignHeader(ExpandInfo info, int g)
    {
        var header = GetPoolsButtonObj();
        info.SetObj(header);
        info.SetNum(g);
        // The name is what OnClickExpand parses back into a group index, so renaming a header
        // breaks its click.
        header.Name = g.ToString(CultureInfo.InvariantCulture);
        // The listener captures the header, not the group, and the name is read at click time. A
        // header reused for another group therefore needs no new listener.
        if (!m_IsAddedListener.ContainsKey(header) && info.btn != null)
        {
            m_IsAddedListener[header] = true;
            info.btn.OnClick.AddListener(() => OnClickExpand(header));
            header.Transform.MoveToFirstSibling();
        }
    }

    /// <summary>Gives child c of group g a cell from the pool, places and names it, and reports it.</summary>
    private void ShowChild(ExpandInfo info, int g, int c)
    {
        // Expects cell.pos and the range check to be done already, as the callers do.
        var cell = info.cellInfos[c];
        var obj = GetPoolsObj();
        cell.SetObj(obj);
        cell.SetExpandNum(g, c);
        if (!m_IsAddedListener.ContainsKey(obj) && obj.GetComponent<Button>() is { } b)
        {
            m_IsAddedListener[obj] = true;
            // Captures the object only; OnClickCell looks up which child holds it when the click
            // comes.
            b.OnClick.AddListener(() => OnClickCell(obj));
        }
        CallCell(info, obj, g, c);
    }

    /// <summary>
    /// Reports to the native and the script callback, turning indexes into 1-based numbers: group
    /// 0, child 2 arrives as 1 and 3. A group without a header is not reported.
    /// </summary>
    private void CallCell(ExpandInfo info, SceneObject? cell, int g, int c)
    {
        var header = info.button;
        if (header == null)
        {
            return;
        }
        int child = cell == null ? -1 : c + 1;
        m_FuncCallBackFunc?.Invoke(header!, cell, g + 1, child);
        m_LuaFuncCallBackFunc?.Call(header, cell, g + 1, child);
    }

    private void ParkCell(CellInfo cell)
    {
        // The object goes to the pool before the record is cleared. A cell without an object is
        // only cleared, so parking twice is harmless.
        if (cell.IsObjExist())
        {
            SetPoolsObj(cell.obj);
        }
        cell.Clear();
    }

    [LuaMember]
    public int GetCellLine(Dictionary<int, int> beforeCell, float rowCount)
    {
        int lines = 0;
        // Each value is rounded up on its own: with Rows 2, the values 3 and 2 give 2 + 1 = 3
        // lines. Negative counts are taken as 0.
        foreach (var v in beforeCell.Values)
        {
            lines += Lines(Math.Max(0, v));
        }
        return lines;
    }

    [LuaMember]
    public void ClearCell()
    {
        if (!m_IsInited || m_ExpandInfos == null)
        {
            return;
        }
        foreach (var info in m_ExpandInfos)
        {
            if (info.IsObjExist())
            {
                // Has to precede info.Clear, which drops the reference to the header. Clear keeps
                // the open state and the child records, so the next ShowList or refresh can build
                // on them.
                SetPoolsButtonObj(info.button);
            }
            info.Clear();
            foreach (var cell in info.cellInfos)
            {
                ParkCell(cell);
            }
        }
    }

    // ---- toggling ----------------------------------------------------------------------------------

    [LuaMember]
    public void OnClickExpand(int index)
    {
        var infos = m_ExpandInfos;
        if (!m_IsInited || infos == null)
        {
            throw new InvalidOperationException($"OnClickExpand on the list '{Name}' before ShowList");
        }
        // The index counts from 1, as in the callbacks.
        if (index < 1 || index > infos.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the list '{Name}' has {infos.Length} groups");
        }
        int t = index - 1;
        var toggled = infos[t];
        toggled.isExpand = !toggled.isExpand;
        // Taken from the stored length: at 300, opening a group of size 70 gives 370, and folding
        // it returns to 300.
        float length = (Vertical ? m_ContentHeight : m_ContentWidth) + (toggled.isExpand ? toggled.size : -toggled.size);

        var range = GetRange();
        // Groups before the toggled one do not move, so the layout starts at t with the lines
        // already open above it.
        int lines = LinesBefore(t);
        for (int g = t; g < infos.Length; g++)
        {
            var info = infos[g];
            info.pos = HeaderPos(g, lines);
            if (info.rt != null)
            {
                info.rt.AnchoredPosition3D = info.pos;
            }
            for (int c = 0; c < info.cellCount; c++)
            {
                var cell = info.cellInfos[c];
                if (!info.isExpand)
                {
                    // Covers the children of the group just folded; for groups folded earlier
                    // there is nothing left to park.
                    ParkCell(cell);
                    continue;
                }
                cell.pos = ChildPos(g, c, lines);
                cell.CheckRangeOut(m_Direction, range.Y, range.X);
                if (cell.isRangeOut)
                {
                    ParkCell(cell);
                }
                else if (cell.rt != null)
                {
                    // A child that stays in view keeps its object and just moves. One that has
                    // come into view has no rect yet and waits for the last pass.
                    cell.rt.AnchoredPosition3D = cell.pos;
                }
            }
            if (info.isExpand)
            {
                lines += Lines(info.cellCount);
            }
        }

        for (int g = 0; g < infos.Length; g++)
        {
            // Headers are missing after ClearCell, which may affect groups before t as well, so
            // this pass starts at 0.
            if (!infos[g].IsObjExist())
            {
                AssignHeader(infos[g], g);
            }
        }
        // Runs after the first pass has parked all cells that left the view, so those objects are
        // back in the pool before new children ask for one.
        for (int g = t; g < infos.Length; g++)
        {
            var info = infos[g];
            if (!info.isExpand)
            {
                continue;
            }
            for (int c = 0; c < info.cellCount; c++)
            {
                var cell = info.cellInfos[c];
                if (!cell.isRangeOut && !cell.IsObjExist())
                {
                    ShowChild(info, g, c);
                }
            }
        }

        SetContentLength(length);
        ExpandBackground(toggled);
        // Only the toggled header is reported; the other groups report just the children that were
        // newly given an object.
        CallCell(toggled, null, t, -1);
    }

    [LuaMember]
    public void OnClickExpand(SceneObject button)
    {
        // A header named "2" is the third group and becomes index 3 in the call below.
        if (!int.TryParse(button.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int g))
        {
            throw new FormatException($"the header '{button.Name}' of the list '{Name}' is not named by its group");
        }
        OnClickExpand(g + 1);
        // Read after the toggle, so the callbacks receive the new state. They are raised only in
        // this overload; calling the one with an index reports no button click.
        bool open = m_ExpandInfos![g].isExpand;
        m_FuncOnButtonClickCallBack?.Invoke(g + 1, open, button);
        m_LuaFuncOnButtonClickCallBack?.Call(g + 1, open, button);
    }

    public void OnClickCell(SceneObject cell)
    {
        var infos = m_ExpandInfos;
        if (infos == null)
        {
            return;
        }
        // Searches by object because a pooled cell moves between children. A cell that no group
        // holds, such as a parked one, ends the search without a report.
        for (int g = 0; g < infos.Length; g++)
        {
            var info = infos[g];
            if (!info.IsObjExist())
            {
                continue;
            }
            for (int c = 0; c < info.cellInfos.Length; c++)
            {
                if (info.cellInfos[c].obj == cell)
                {
                    m_FuncOnClickCallBack?.Invoke(info.button!, cell, g + 1, c + 1);
                    m_LuaFuncOnClickCallBack?.Call(info.button, cell, g + 1, c + 1);
                    return;
                }
            }
        }
    }

    private void ExpandBackground(ExpandInfo info)
    {
        var bg = info.bg;
        if (bg == null)
        {
            return;
        }
        var origin = m_BackgroundOriginSize;
        if (!info.isExpand)
        {
            bg.SizeDelta = origin;
        }
        else if (Vertical)
        {
            // A group whose children take no more than 3 units keeps the original size, which
            // includes one with no children when size is 0. With origin height 40, size 70 and
            // margin 5, the height becomes 115.
            bg.SizeDelta = info.size > 3f ? new Vector2(origin.X, origin.Y + info.size + m_BackgroundMargin) : origin;
        }
        else
        {
            bg.SizeDelta = new Vector2(origin.X + info.size + m_BackgroundMargin, origin.Y);
        }
    }

    // ---- refresh -----------------------------------------------------------------------------------

    public override void ScrollRectListener(Vector2 value) => base.ScrollRectListener(value);

    /// <summary>Parks the children that left the view, then fills every open group's children in view.</summary>
    public override void RefreshCheck()
    {
        // Reset before the early return, so the request is dropped even when there are no groups
        // yet.
        m_NeedUpdateCheck = false;
        var infos = m_ExpandInfos;
        if (!m_IsInited || infos == null)
        {
            return;
        }
        var range = GetRange();
        // Parks across all open groups before anything is filled, so a cell leaving one group can
        // serve another. The places stored by ShowList or OnClickExpand are reused; only the range
        // is new.
        foreach (var info in infos)
        {
            if (!info.isExpand)
            {
                continue;
            }
            foreach (var cell in info.cellInfos)
            {
                cell.CheckRangeOut(m_Direction, range.Y, range.X);
                if (cell.isRangeOut)
                {
                    ParkCell(cell);
                }
            }
        }
        for (int g = 0; g < infos.Length; g++)
        {
            var info = infos[g];
            if (!info.isExpand)
            {
                continue;
            }
            if (!info.IsObjExist())
            {
                AssignHeader(info, g);
            }
            for (int c = 0; c < info.cellCount; c++)
            {
                var cell = info.cellInfos[c];
                if (!cell.isRangeOut && !cell.IsObjExist())
                {
                    ShowChild(info, g, c);
                }
            }
            // Each refresh reports the header of each open group, even if no cell changed, so the
            // callback must tolerate repeated calls for the same group.
            CallCell(info, null, g, -1);
        }
    }

    // ---- header pool -------------------------------------------------------------------------------

    public SceneObject GetPoolsButtonObj()
    {
        // Takes the header parked last and throws away entries that have become null instead of
        // returning them.
        while (buttonPoolsObj.Count > 0)
        {
            var header = buttonPoolsObj.Pop();
            if (header != null)
            {
                return header;
            }
        }
        if (m_ExpandButton == null)
        {
            throw new InvalidOperationException($"the list '{Name}' has no header template");
        }
        var copy = EngineObject.Instantiate(m_ExpandButton!, m_ContentRectTrans!);
        // The template is switched off by PrepareHeader, so the copy has to be activated. Its zero
        // position is temporary: SetObj moves it to its group's place.
        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.SetActive(true);
        return copy;
    }

    /// <summary>
    /// The caller must give up its own reference, as ClearCell does with info.Clear; otherwise two
    /// groups could end up with the same header. Null is ignored.
    /// </summary>
    public void SetPoolsButtonObj(SceneObject? button)
    {
        if (button == null)
        {
            return;
        }
        buttonPoolsObj.Push(button!);
        UIUtils.SetActive(button, false);
    }
}
