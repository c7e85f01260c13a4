using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// A recycling list whose cells are clickable and which owns a tips panel with an arrow, prepared
/// to open beside a clicked cell. A click opens nothing yet.
/// </summary>
[LuaExposed]
public class ExpandTipsCircularScrollView : UICircularScrollView
{
    public SceneObject? m_ExpandTips;
    public SceneObject? m_Arrow;
    public float m_TipsSpacing;
    [NonCloned] public string? lastClickCellName;
    [NonCloned] public float m_ExpandTipsHeight;
    [NonCloned] public bool m_IsExpand;
    [NonCloned] public Dictionary<SceneObject, bool> isAddedListener = new();
    [NonCloned] public Action<SceneObject, int>? m_FuncOnClickCallBack;
    [NonCloned] public LuaFunction? m_LuaFuncOnClickCallBack;

    /// <summary>Parks the tips panel and pins it, and its arrow, to the top-left corner at the content's width.</summary>
    public void Init()
    {
        if (m_ExpandTips == null)
        {
            throw new InvalidOperationException($"the list '{Name}' has no tips panel");
        }
        UIUtils.SetActive(m_ExpandTips, false);
        if (m_ExpandTips!.Transform is RectTransform rt)
        {
            rt.Pivot = new Vector2(0f, 1f);
            rt.AnchorMin = new Vector2(0f, 1f);
            rt.AnchorMax = new Vector2(0f, 1f);
            rt.AnchoredPosition = Vector2.Zero;
            rt.SizeDelta = new Vector2(m_ContentWidth, rt.SizeDelta.Y);
            m_ExpandTipsHeight = rt.Rect.Height;
        }
        if (m_Arrow != null && m_Arrow!.Transform is RectTransform art)
        {
            art.Pivot = new Vector2(0.5f, 0.5f);
            art.AnchorMin = new Vector2(0f, 0.5f);
            art.AnchorMax = new Vector2(0f, 0.5f);
        }
    }

    public void Init(Action<SceneObject, int>? callBack, Action<SceneObject, int>? onClickCallBack)
    {
        if (onClickCallBack != null)
        {
            m_FuncOnClickCallBack = onClickCallBack;
        }
        base.Init(callBack);
        Init();
    }

    public void InitWithLua(LuaFunction? luaCallBack, LuaFunction? onClickCallBack)
    {
        base.InitWithLua(luaCallBack);
        Init();
    }

    public override void ShowList(int num)
    {
        base.ShowList(num);
        m_IsExpand = false;
        lastClickCellName = null;
        m_IsClearList = true;
        if (m_ExpandTips != null)
        {
            UIUtils.SetActive(m_ExpandTips, false);
        }
    }

    /// <summary>A pooled cell; the first time an object is handed out it gets a button and a click listener.</summary>
    public override SceneObject GetPoolsObj()
    {
        var cell = base.GetPoolsObj();
        if (!isAddedListener.ContainsKey(cell))
        {
            var button = cell.GetComponent<Button>() ?? cell.AddComponent<Button>();
            button.OnClick.AddListener(() => OnClickCell(cell));
            isAddedListener[cell] = true;
        }
        return cell;
    }

    public override void DisposeAll()
    {
        base.DisposeAll();
        m_FuncOnClickCallBack = null;
        m_LuaFuncOnClickCallBack = null;
    }

    public void OnClickCell(SceneObject cell)
    {
    }
}
