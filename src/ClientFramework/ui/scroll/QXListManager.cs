using System.Collections;
using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// Keeps the "ItemInfo" detail of each row of a long vertical list visible only for the rows inside
/// the viewport, so a list of many rows draws only what can be seen.
/// </summary>
[LuaExposed]
public class QXListManager : Component
{
    private const string DetailName = "ItemInfo";
    // Short lists are left alone; the window logic only starts past this many rows.
    private const int MinRows = 20;
    private const float RowSpacing = 10f;
    private const float FirstRefreshDelay = 0.3f;

    [LuaMember] public ScrollRect? scroRect;
    [LuaMember] public VerticalLayoutGroup? group;
    [LuaMember] public SceneObject? ScrollView;
    [LuaMember] public SceneObject? prefab_item;
    [NonCloned] public float scroRect_MinHight;
    [NonCloned] public float scroRect_MaxHight;
    [NonCloned] public float scroRect_CurrentPos;
    [NonCloned] public float spacing;
    [NonCloned] public float scroRect_Hight;
    [NonCloned] public float entertime;

    protected override void OnStart() => Prepare();

    [LuaMember]
    public void VCValueChanged()
    {
        if (entertime == 0)
        {
            Prepare();
            entertime += 1;
        }
        if (group == null || scroRect_MinHight <= 0)
        {
            return;
        }
        var rows = group.Transform;
        var p = ((RectTransform)rows).AnchoredPosition.Y;
        scroRect_CurrentPos = p;
        int n = rows.ChildCount;
        double h = scroRect_MinHight;
        double off = Math.Max((double)p - scroRect_MaxHight, 1d);
        double first = Math.Floor(off / h);
        double last = Math.Ceiling((off + scroRect_Hight) / h);
        if (n <= MinRows)
        {
            return;
        }
        if (last > 5 && first > 0)
        {
            for (int i = 0; i < n; i++)
            {
                SetDetail(rows.GetChild(i), i >= first && i < last);
            }
        }
        else if (last >= 5 && first == 0)
        {
            // At the top the window includes one row past its end; rows past the list are skipped.
            for (int i = 0; i < n; i++)
            {
                SetDetail(rows.GetChild(i), i <= last);
            }
        }
    }

    private void Prepare()
    {
        spacing = RowSpacing;
        var element = prefab_item != null ? prefab_item.GetComponent<LayoutElement>() : null;
        if (element == null)
        {
            Log.Error($"{SceneObject.Name}的预设的{prefab_item?.Name ?? "prefab_item"}对象并没有LayoutElement组件");
        }
        else
        {
            scroRect_MinHight = element.PreferredHeight + RowSpacing;
        }
        var view = ScrollView != null ? ScrollView.GetComponent<RectTransform>() : null;
        if (view != null)
        {
            scroRect_MaxHight = view.AnchoredPosition.Y;
            scroRect_Hight = view.Rect.Height;
        }
        StartTask(RefreshLater());
    }

    private IEnumerator RefreshLater()
    {
        yield return Wait.Seconds(FirstRefreshDelay);
        VCValueChanged();
    }

    private static void SetDetail(Transform row, bool visible)
    {
        var detail = row.Find(DetailName);
        if (detail != null && detail.SceneObject.ActiveSelf != visible)
        {
            detail.SceneObject.SetActive(visible);
        }
    }
}
