/*
 * Turns free scrolling into movement between fixed stops. ShowList rebuilds the stops, one scroll
 * position per page, from the item count. OnEndDrag and SetToPageIndex each choose a stop and
 * write it to m_TargetPos, and OnUpdate eases the scroll position towards that value while no drag
 * is on. Page indexes are 0-based inside the class but 1-based in SetToPageIndex and in the page
 * callbacks. Init or InitWithLua has to come before ShowList, because ShowList itself already
 * reports a page.
 */
using System.Globalization;
using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// A paged recycling list: after each drag the list glides to a page, an optional row of icons
/// shows the current page, and a page callback reports page changes. Pages count from the start of
/// the list: the left end of a horizontal list, the top of a vertical one.
/// </summary>
[LuaExposed]
public class FlipPageCircularScrollView : UICircularScrollView
{
    /// <summary>
    /// Subtracted from the item count to get the number of steps between stops, so each item beyond
    /// the first page adds one stop: 5 items with 2 here give 3 steps and 4 stops.
    /// </summary>
    public int m_OnePageCount = 1;
    public float m_SlideSpeed = 5f;
    public bool m_IsMaxRange;
    public bool m_IsOpenNavIcon;
    public float m_IconSize = 20f;
    public float m_IconSpacing = 5f;
    public Sprite? m_SelectIcon;
    public Sprite? m_NormalIcon;
    public Transform? m_ObjNavigation;
    [NonCloned] public int m_AllPageCount;
    [NonCloned] public int m_NowIndex;
    /// <summary>
    /// Page the last drag settled on, -1 before any. OnEndDrag reports a page only when it differs
    /// from this.
    /// </summary>
    [NonCloned] public int m_LastIndex = -1;
    [NonCloned] public bool m_IsDrag;
    [NonCloned] public float m_TargetPos;
    /// <summary>
    /// Scroll position of each page, in page order. Five stops read 0, 0.25, 0.5, 0.75, 1 in a
    /// horizontal list and 1, 0.75, 0.5, 0.25, 0 in a vertical one, whose normalized position is 1
    /// at the top.
    /// </summary>
    [NonCloned] public List<float> m_ListPageValue = new() { 0f };
    [NonCloned] public List<Image> m_NavigationList = new();
    [NonCloned] public Action<int>? m_FuncOnClickCallBack;
    [NonCloned] public LuaFunction? m_LuaFuncOnClickCallBack;

    private bool Vertical => m_Direction == e_Direction.Vertical;

    public void Init(Action<SceneObject, int>? callBack, Action<int>? onClickCallBack)
    {
        if (onClickCallBack != null)
        {
            m_FuncOnClickCallBack = onClickCallBack;
        }
        base.Init(callBack);
    }

    public void InitWithLua(LuaFunction? luaCallBack, LuaFunction? onClickCallBack)
    {
        base.InitWithLua(luaCallBack);
        if (onClickCallBack != null)
        {
            m_LuaFuncOnClickCallBack = onClickCallBack;
        }
    }

    public override void ShowList(int num)
    {
        base.ShowList(num);
        ListPageValueInit();
    }

    public override void DisposeAll()
    {
        base.DisposeAll();
        m_FuncOnClickCallBack = null;
        m_LuaFuncOnClickCallBack = null;
    }

    /// <summary>The scroll view's normalized position for a page's share of the way through the list.</summary>
    private float ValueOf(float progress) => Vertical ? 1f - progress : progress;

    /// <summary>How far through the pages the view is, 0 at the first page and 1 at the last.</summary>
    private float Progress()
    {
        if (m_ScrollRect == null)
        {
            return 0f;
        }
        return Vertical ? 1f - m_ScrollRect!.VerticalNormalizedPosition : m_ScrollRect!.HorizontalNormalizedPosition;
    }

    private float ProgressOf(int page) => Vertical ? 1f - m_ListPageValue[page] : m_ListPageValue[page];

    /// <summary>
    /// Keeps the current page across a refresh if it still exists, and reports it on each call,
    /// changed or not. Index 4 in a list cut to 3 stops becomes 2.
    /// </summary>
    private void ListPageValueInit()
    {
        m_NavigationList.Clear();
        int n = m_MaxCount - m_OnePageCount;
        m_AllPageCount = n;
        m_ListPageValue.Clear();
        m_ListPageValue.Add(ValueOf(0f));
        // With n at zero or below, the items fit on the first page: the single stop at the start
        // remains, and the division by n is not reached.
        if (m_MaxCount > 0 && n > 0)
        {
            for (int k = 1; k <= n; k++)
            {
                m_ListPageValue.Add(ValueOf(k / (float)n));
            }
        }
        // A shorter list must not leave the page index past its last page.
        int last = m_ListPageValue.Count - 1;
        m_NowIndex = Math.Clamp(m_NowIndex, 0, last);
        if (m_LastIndex > last)
        {
            m_LastIndex = last;
        }
        m_TargetPos = m_ListPageValue[m_NowIndex];

        if (m_IsOpenNavIcon && m_MaxCount >= 2)
        {
            BuildIcons();
        }
        ReportPage(m_NowIndex + 1);
    }

    private void BuildIcons()
    {
        if (m_ObjNavigation == null)
        {
            m_ObjNavigation = Transform.Find("m_ObjNavigation");
        }
        if (m_ObjNavigation == null)
        {
            throw new InvalidOperationException($"{Name}的预设的{Name}对象并没有m_ObjNavigation组件");
        }
        // One icon per page.
        int count = m_ListPageValue.Count;
        // Integer division: 5 icons at spacing 5 stand at -10, -5, 0, 5 and 10, while 4 icons
        // start at -10 too and end at 5. The spacing runs from one icon's position to the next,
        // not between their edges.
        float x0 = m_IconSpacing * (-count / 2);
        for (int i = 0; i < count; i++)
        {
            string name = "icon" + i.ToString(CultureInfo.InvariantCulture);
            // Icons of an earlier build are found by name and reused, so repeated ShowList calls
            // do not pile up duplicates.
            var icon = m_ObjNavigation!.Find(name)?.SceneObject;
            if (icon == null)
            {
                icon = new SceneObject(name);
                icon.AddComponent<RectTransform>();
            }
            icon!.Transform.SetParent(m_ObjNavigation, false);
            var image = icon.GetComponent<Image>() ?? icon.AddComponent<Image>();
            image.Sprite = i == 0 ? m_SelectIcon : m_NormalIcon;
            if (icon.Transform is RectTransform rt)
            {
                rt.SizeDelta = new Vector2(m_IconSize, m_IconSize);
            }
            icon.Transform.LocalScale = Vector3.One;
            icon.Transform.LocalPosition = new Vector3(x0 + m_IconSpacing * i, 0f, 0f);
            m_NavigationList.Add(image);
        }
    }

    private void ReportPage(int page)
    {
        m_FuncOnClickCallBack?.Invoke(page);
        m_LuaFuncOnClickCallBack?.Call(page);
    }

    private void MarkIcons()
    {
        for (int i = 0; i < m_NavigationList.Count; i++)
        {
            m_NavigationList[i].Sprite = i == m_NowIndex ? m_SelectIcon : m_NormalIcon;
        }
    }

    /// <summary>
    /// Takes a 1-based page and only sets the target; the movement happens in OnUpdate, which
    /// clearing m_IsDrag lets resume. Without built icons MarkIcons loops over an empty list.
    /// </summary>
    public void SetToPageIndex(int index)
    {
        if (index < 1 || index > m_ListPageValue.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the list '{Name}' has {m_ListPageValue.Count} pages");
        }
        m_IsDrag = false;
        m_NowIndex = index - 1;
        m_TargetPos = m_ListPageValue[m_NowIndex];
        MarkIcons();
        ReportPage(index);
    }

    public override void OnBeginDrag(PointerEvent eventData)
    {
        base.OnBeginDrag(eventData);
        m_IsDrag = true;
    }

    public override void OnEndDrag(PointerEvent eventData)
    {
        base.OnEndDrag(eventData);
        m_IsDrag = false;
        if (m_ListPageValue.Count <= 1)
        {
            return;
        }
        float p = Progress();
        int last = m_ListPageValue.Count - 1;
        int page;
        // Without m_IsMaxRange a drag moves one page at most, in its direction and however short
        // it was; otherwise the nearest stop wins. With 5 stops, from page index 1 (0.25), a
        // release at 0.9 gives index 2 in the first mode and 4 in the second.
        if (!m_IsMaxRange)
        {
            float v = ProgressOf(m_NowIndex);
            page = p > v ? m_NowIndex + 1 : p < v ? m_NowIndex - 1 : m_NowIndex;
            page = Math.Clamp(page, 0, last);
        }
        else
        {
            page = 0;
            float best = float.MaxValue;
            for (int i = 0; i <= last; i++)
            {
                float d = MathF.Abs(ProgressOf(i) - p);
                if (d < best)
                {
                    best = d;
                    page = i;
                }
            }
        }
        m_NowIndex = page;
        m_TargetPos = m_ListPageValue[page];
        if (page != m_LastIndex)
        {
            ReportPage(page + 1);
        }
        m_LastIndex = page;
        if (m_IsOpenNavIcon)
        {
            MarkIcons();
        }
    }

    protected override void OnUpdate()
    {
        // The throttled refresh of the recycling list still runs under the glide.
        base.OnUpdate();
        if (!m_isInited || m_IsDrag || m_ScrollRect == null)
        {
            return;
        }
        // The step is a share of the remaining distance, so the glide slows as it nears the stop:
        // speed 5 and a 0.02 s frame cover a tenth of it. The cap at 1 keeps a long frame from
        // overshooting.
        float t = MathF.Min(1f, Time.DeltaTime * m_SlideSpeed);
        if (Vertical)
        {
            float cur = m_ScrollRect!.VerticalNormalizedPosition;
            m_ScrollRect.VerticalNormalizedPosition = cur + (m_TargetPos - cur) * t;
        }
        else
        {
            float cur = m_ScrollRect!.HorizontalNormalizedPosition;
            m_ScrollRect.HorizontalNormalizedPosition = cur + (m_TargetPos - cur) * t;
        }
    }
}
