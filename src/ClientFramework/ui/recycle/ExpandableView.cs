/*
 * Lays out groups of cells under clickable headers and keeps objects only for the cells in view.
 * Init must come first: it measures the header template; ShowList then parses the counts, places
 * headers and fills m_ExpandInfos, the state that clicks and scrolling work on. OnClickExpand
 * flips one group and moves everything from it onward, while ScrollRectListener takes and returns
 * cells as they enter and leave the view. Object names carry the 0-based group and cell numbers,
 * and the click handlers parse them back. Headers and cells come from separate pools.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// An accordion on the older recycling list: groups with a header each whose child cells show or hide
/// when the header is clicked. Child counts come as text ("3|2|5|8"); callbacks get 1-based numbers.
/// </summary>
public partial class ExpandableView : RecycleView
{
    public SceneObject? m_ExpandButton;
    public float m_BackgroundMargin;
    public bool m_IsExpand;
    /// <summary>
    /// Taken from the template. Headers keep its X in a vertical list and its Y in a horizontal
    /// one; the other coordinate is computed.
    /// </summary>
    [NonCloned] public float m_ExpandButtonX, m_ExpandButtonY;
    [NonCloned] public float m_ExpandButtonWidth, m_ExpandButtonHeight;
    [NonCloned] public Vector2 m_BackgroundOriginSize;
    [NonCloned] public ExpandInfo[]? m_ExpandInfos;
    /// <summary>
    /// Holds headers and cells alike. Pooled objects come back, and a second listener on a header
    /// would toggle its group twice per click.
    /// </summary>
    [NonCloned] public Dictionary<SceneObject, bool> m_IsAddedListener = new();
    [NonCloned] public Action<SceneObject, SceneObject?, int, int>? m_FuncCallBackFunc;
    [NonCloned] public Action<SceneObject, SceneObject?, int, int>? m_FuncOnClickCallBack;
    [NonCloned] public Stack<SceneObject> buttonPoolsObj = new();

    /// <summary>The one spacing of the accordion: the square spacing, or the axis's own when Spacing is set.</summary>
    float S => squareSpacing != 0f || (Spacing.X == 0f && Spacing.Y == 0f) ? squareSpacing : Vertical ? Spacing.Y : Spacing.X;

    public virtual void Init(Action<SceneObject, SceneObject?, int, int>? callBack) => Init(callBack, null);

    public virtual void Init(Action<SceneObject, SceneObject?, int, int>? callBack, Action<SceneObject, SceneObject?, int, int>? onClickCallBack, Action<int, bool, SceneObject>? onButtonClickCallBack)
    {
        Init(callBack, onClickCallBack);
        // A null here leaves a header callback set earlier in place.
        if (onButtonClickCallBack != null)
            FuncOnButtonClickCallBack = onButtonClickCallBack;
    }

    public virtual void Init(Action<SceneObject, SceneObject?, int, int>? callBack, Action<SceneObject, SceneObject?, int, int>? onClickCallBack)
    {
        // The cast selects the base overload. The base gets no item callback because this class
        // reports items itself, through CallItem.
        base.Init((Action<SceneObject, int>?)null, null);
        m_FuncCallBackFunc = callBack;
        m_FuncOnClickCallBack = onClickCallBack;
        if (content == null)
            return;
        // A header set on the field wins over a child of the content named "Button".
        if (m_ExpandButton == null)
            m_ExpandButton = content.Transform.Find("Button")?.SceneObject;
        if (m_ExpandButton == null)
            return;
        if (m_ExpandButton.Transform is RectTransform rt)
        {
            m_ExpandButtonX = rt.AnchoredPosition.X;
            m_ExpandButtonY = rt.AnchoredPosition.Y;
            SetPoolsButtonObj(m_ExpandButton);
            var r = rt.Rect;
            m_ExpandButtonWidth = r.Width;
            m_ExpandButtonHeight = r.Height;
        }
        else
        {
            SetPoolsButtonObj(m_ExpandButton);
        }
        if (m_ExpandButton.Transform.Find("background") is RectTransform bg)
            m_BackgroundOriginSize = bg.SizeDelta;
    }

    /// <summary>
    /// Rounds up, so a part-filled line counts as a whole one: with R at 3, 7 cells take 3 lines
    /// and 0 cells take none.
    /// </summary>
    int Lines(int n) => (int)Math.Ceiling(n / (double)R);

    /// <summary>
    /// The second argument is the number of cells in open groups ahead of this one. Vertical
    /// example with header height 50, spacing 10, cell height 100 and R at 1: header 0 sits at -10,
    /// and header 1 after three open cells at -(50 + 20 + 330) = -400.
    /// </summary>
    Vector3 HeaderPos(int i, int before)
    {
        float s = S;
        return Vertical
            ? new Vector3(m_ExpandButtonX, -(m_ExpandButtonHeight * i + s * (i + 1) + (s + cellH) * Lines(before)), 0f)
            : new Vector3(m_ExpandButtonWidth * i + s * (i + 1) + (s + cellW) * Lines(before), m_ExpandButtonY, 0f);
    }

    /// <summary>
    /// With the same numbers, the first child of group 0 sits at -(10 + 60) = -70, one spacing
    /// below its header's end at -60, and the third at -(200 + 30 + 60) = -290.
    /// </summary>
    Vector3 ChildPos(int i, int j, int before)
    {
        float s = S;
        int q = j / R, r = j % R;
        return Vertical
            ? new Vector3((cellW + s) * r, -(cellH * q + s * (q + 1) + (m_ExpandButtonHeight + s) * (i + 1) + (s + cellH) * Lines(before)), 0f)
            : new Vector3(cellW * q + s * (q + 1) + (m_ExpandButtonWidth + s) * (i + 1) + (s + cellW) * Lines(before), -((cellH + s) * r), 0f);
    }

    float GroupSize(int n) => ((Vertical ? cellH : cellW) + S) * Lines(n);

    /// <summary>Counts must all be whole numbers of 0 or more; otherwise the list stays as it is.</summary>
    public override void ShowList(string numStr)
    {
        if (!isInit || contentRectTrans == null)
            return;
        // Every count is parsed before anything is cleared, so a bad entry leaves the shown list
        // untouched. A null or empty text yields one empty part, which fails too.
        var parts = (numStr ?? "").Split('|');
        var counts = new int[parts.Length];
        for (int k = 0; k < parts.Length; k++)
        {
            if (!int.TryParse(parts[k], NumberStyles.Integer, CultureInfo.InvariantCulture, out counts[k]) || counts[k] < 0)
            {
                Log.Error("ExpandableView " + Name + ": bad count list \"" + numStr + "\"");
                return;
            }
        }
        ClearCell();
        int g = counts.Length;
        // Read after ClearCell, which drops the objects but keeps each group's open flag.
        var previous = m_ExpandInfos;
        // Open flags carry over only when the number of groups is the same; otherwise all groups
        // start as m_IsExpand says.
        bool fresh = !isInited || previous == null || previous.Length != g;
        var infos = new ExpandInfo[g];
        int before = 0;
        for (int i = 0; i < g; i++)
        {
            bool open = fresh ? m_IsExpand : previous![i].isExpand;
            var header = GetPoolsButtonObj();
            if (header == null)
                return;
            // The 0-based index, which OnClickExpand reads back from the name.
            header.Name = i.ToString(CultureInfo.InvariantCulture);
            BindHeader(header);
            Place(header, HeaderPos(i, before), header.Name);
            int n = counts[i];
            // The length is stored for closed groups too, as a later toggle adds it to the
            // content.
            var info = new ExpandInfo { button = header, isExpand = open, cellCount = n, cellInfos = new CellInfo[n], size = GroupSize(n) };
            if (open)
            {
                for (int j = 0; j < n; j++)
                    ShowChild(ref info.cellInfos[j], header, i, j, ChildPos(i, j, before), fill: true);
                before += n;
            }
            infos[i] = info;
            ResizeBackground(info);
            // A null child with index -1 tells the callback that the header itself is to be
            // filled.
            CallItem(header, null, i + 1, -1);
        }
        m_ExpandInfos = infos;
        ResizeContent();
        isInited = true;
    }

    // Recomputed on every call so a later count list gets its own length.
    void ResizeContent()
    {
        if (contentRectTrans == null || m_ExpandInfos == null)
            return;
        float len = 0f;
        // Each header adds its length and one spacing, open groups their cells as well: headers of
        // 50, spacing 10 and one of two groups open at 330 make 60 + 330 + 60 = 450.
        foreach (var info in m_ExpandInfos)
            len += (S + (Vertical ? m_ExpandButtonHeight : m_ExpandButtonWidth)) + (info.isExpand ? info.size : 0f);
        var size = contentRectTrans.SizeDelta;
        contentRectTrans.SizeDelta = Vertical ? new Vector2(size.X, len) : new Vector2(len, size.Y);
    }

    void ShowChild(ref CellInfo c, SceneObject header, int i, int j, Vector3 pos, bool fill)
    {
        // Stored even for a cell out of view, because scrolling tests this position later.
        c.pos = pos;
        if (!IsVisible(pos))
        {
            if (c.obj != null)
            {
                SetPoolsObj(c.obj);
                c.obj = null;
            }
            return;
        }
        bool taken = c.obj == null;
        c.obj ??= GetPoolsObj();
        if (c.obj == null)
            return;
        Place(c.obj, pos, i.ToString(CultureInfo.InvariantCulture) + "-" + j.ToString(CultureInfo.InvariantCulture));
        BindChild(c.obj);
        // A cell that already had its object is filled again only by ShowList; toggling and
        // scrolling fill just the newly taken ones.
        if (fill || taken)
            CallItem(header, c.obj, i + 1, j + 1);
    }

    void BindHeader(SceneObject header)
    {
        if (m_IsAddedListener.ContainsKey(header))
            return;
        m_IsAddedListener[header] = true;
        var button = header.GetComponent<Button>();
        if (button == null)
            return;
        // The listener looks at the header's name at click time, so a reused header acts for the
        // group it stands for now.
        button.OnClick.AddListener(() => OnClickExpand(header));
        header.Transform.MoveToFirstSibling();
    }

    void BindChild(SceneObject child)
    {
        if (m_IsAddedListener.ContainsKey(child))
            return;
        m_IsAddedListener[child] = true;
        child.GetComponent<Button>()?.OnClick.AddListener(() => OnClickCell(child));
    }

    void CallItem(SceneObject header, SceneObject? child, int group, int index)
    {
        var cb = m_FuncCallBackFunc;
        if (cb != null)
            Call(() => cb(header, child, group, index));
    }

    /// <summary>1-based group; numbers outside the groups do nothing.</summary>
    public override void OnClickExpand(int index)
    {
        var infos = m_ExpandInfos;
        if (infos == null || index < 1 || index > infos.Length || contentRectTrans == null)
            return;
        // ExpandInfo is a struct: without the ref, the flip would change a copy and be lost.
        ref var toggled = ref infos[index - 1];
        toggled.isExpand = !toggled.isExpand;
        var size = contentRectTrans.SizeDelta;
        float d = toggled.isExpand ? toggled.size : -toggled.size;
        contentRectTrans.SizeDelta = Vertical ? new Vector2(size.X, size.Y + d) : new Vector2(size.X + d, size.Y);
        int before = 0;
        for (int i = 0; i < index - 1; i++)
            before += infos[i].isExpand ? infos[i].cellCount : 0;
        // Groups ahead of the toggled one do not move, so placing starts at it, offset by the open
        // cells counted above.
        for (int i = index - 1; i < infos.Length; i++)
        {
            ref var info = ref infos[i];
            if (info.button != null)
                Place(info.button, HeaderPos(i, before), info.button.Name);
            if (info.isExpand)
            {
                for (int j = 0; j < info.cellCount; j++)
                    ShowChild(ref info.cellInfos[j], info.button!, i, j, ChildPos(i, j, before), fill: false);
                before += info.cellCount;
            }
            else
            {
                // A closed group gives its cells back to the pool; their objects are cleared so
                // that they are not returned twice.
                for (int j = 0; j < info.cellCount; j++)
                {
                    if (info.cellInfos[j].obj != null)
                    {
                        SetPoolsObj(info.cellInfos[j].obj);
                        info.cellInfos[j].obj = null;
                    }
                }
            }
        }
        ResizeBackground(toggled);
        if (toggled.button != null)
            CallItem(toggled.button, null, index, -1);
    }

    public void OnClickExpand(SceneObject header)
    {
        if (!int.TryParse(header.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || m_ExpandInfos == null || n < 0 || n >= m_ExpandInfos.Length)
            return;
        // Toggles first, so the callback below gets the new open state.
        OnClickExpand(n + 1);
        var cb = FuncOnButtonClickCallBack;
        if (cb != null)
            Call(() => cb(n + 1, m_ExpandInfos[n].isExpand, header));
    }

    public override void OnClickCell(SceneObject child)
    {
        var name = child.Name;
        int dash = name.IndexOf('-');
        // Names look like "2-0", which is reported as group 3, cell 1. Names without a dash, or
        // starting with one, are ignored.
        if (dash <= 0 || m_ExpandInfos == null
            || !int.TryParse(name.AsSpan(0, dash), NumberStyles.Integer, CultureInfo.InvariantCulture, out int g)
            || !int.TryParse(name.AsSpan(dash + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int j)
            || g < 0 || g >= m_ExpandInfos.Length)
            return;
        var header = m_ExpandInfos[g].button;
        var cb = m_FuncOnClickCallBack;
        if (cb != null && header != null)
            Call(() => cb(header, child, g + 1, j + 1));
    }

    void ResizeBackground(in ExpandInfo info)
    {
        if (info.button == null || info.button.Transform.Find("background") is not RectTransform bg)
            return;
        var o = m_BackgroundOriginSize;
        if (!info.isExpand)
            bg.SizeDelta = o;
        else if (Vertical)
            bg.SizeDelta = new Vector2(o.X, info.size > 3f ? info.size + o.Y + m_BackgroundMargin : o.Y);
        else
            bg.SizeDelta = new Vector2(info.size + o.X + m_BackgroundMargin, o.Y);
    }

    public override void ScrollRectListener(Vector2 value)
    {
        var infos = m_ExpandInfos;
        if (infos == null)
            return;
        BeginPass();
        // Callbacks run inside the pass, so it is ended even if something throws.
        try
        {
            ScrollGroups(infos);
        }
        finally
        {
            EndPass();
        }
    }

    void ScrollGroups(ExpandInfo[] infos)
    {
        for (int i = 0; i < infos.Length; i++)
        {
            ref var info = ref infos[i];
            if (!info.isExpand || info.button == null)
                continue;
            for (int j = 0; j < info.cellCount; j++)
            {
                ref var c = ref info.cellInfos[j];
                // Cells with no object and out of view need nothing. The rest go to ShowChild,
                // which takes, keeps or returns the object.
                if (c.obj == null && !IsVisible(c.pos))
                    continue;
                ShowChild(ref c, info.button, i, j, c.pos, fill: false);
            }
        }
    }

    public void ClearCell()
    {
        if (!isInited || m_ExpandInfos == null)
            return;
        foreach (var info in m_ExpandInfos)
        {
            SetPoolsButtonObj(info.button);
            foreach (var c in info.cellInfos)
                SetPoolsObj(c.obj);
        }
        // Fresh cell arrays and null headers make sure a repeated call does not pool the same
        // objects again; flags, sizes and counts survive the copy.
        m_ExpandInfos = m_ExpandInfos.Select(i => i with { button = null, cellInfos = new CellInfo[i.cellCount] }).ToArray();
    }

    public SceneObject? GetPoolsButtonObj() => TakeFromPool(buttonPoolsObj, m_ExpandButton);

    public void SetPoolsButtonObj(SceneObject? button) => PutInPool(buttonPoolsObj, button);
}
