/*
 * Drives a list of goods cells from three buttons with text inputs and tracks which goods is
 * selected. At start it looks up its widgets, registers two cell callbacks with the list and hands
 * over the goods wrapped as IncludeData entries. The list calls back once per pooled cell to wire
 * the click, and again at each render to fill the cell. Once loaded, the list holds the entries,
 * so the buttons change them through the list and then refresh the count text.
 */
using System.Globalization;
using Engine;
using Engine.Templates;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// Test window driving one virtualised list as a goods bag: add, delete and count-up inputs, a count text
/// and a selectable cell. The selection is class-wide and is cleared when the window goes away.
/// </summary>
public class CilrteWiWindow : Component
{
    public static Transform? selectSellCell;
    public static PackGoodsInfo? currPackGoods;

    public InfiniCircleList? infinity;
    public Button? BtnAdd;
    public InputField? InputAdd;
    public Button? BtnDel;
    public InputField? InputDel;
    public Button? BtnUpdate;
    public InputField? InputUpdate;
    public Text? countText;
    public int maxCount;
    [NonCloned] public List<PackGoodsInfo> showGoods = new();

    protected override void OnStart()
    {
        Application.TargetFrameRate = 45;
        foreach (var sprite in BuiltIns.LoadAll<Sprite>("equip_atlas"))
        {
            if (sprite.Name == "equip_atlas" || !int.TryParse(sprite.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
                continue;
            _ = new ConfigGoods(GoodsType(id), id, id.ToString(CultureInfo.InvariantCulture), sprite);
        }
        showGoods.Clear();
        BtnAdd = Find<Button>("AddCell/BtnAdd");
        InputAdd = Find<InputField>("AddCell/InputAdd");
        BtnDel = Find<Button>("DelCell/BtnDel");
        InputDel = Find<InputField>("DelCell/InputDel");
        BtnUpdate = Find<Button>("UpdateCell/BtnUpdate");
        InputUpdate = Find<InputField>("UpdateCell/InputUpdate");
        countText = Find<Text>("countText");
        infinity = Find<InfiniCircleList>("ScrollPanel/Viewport/Content");
        BtnAdd?.OnClick.AddListener(OnClickBtnAdd);
        BtnDel?.OnClick.AddListener(OnClickBtnDel);
        BtnUpdate?.OnClick.AddListener(OnClickBtnUpdate);
        // The callbacks must be in place before InitData: building the pool invokes the click
        // callback straight away, once per cell, so registering later would leave those cells
        // without a click handler.
        infinity?.SetInitClickItem(InitSellItemClickEvent, InitSellCellDataEvent);
        InitData();
    }

    protected override void OnDestroy()
    {
        // The selection points into this window's cells; it must not outlive them.
        selectSellCell = null;
        currPackGoods = null;
    }

    /// <summary>
    /// Both ends of each range count, and the gaps give 0: 501009 is 1, 501010 is 0 and 510300 is
    /// 2.
    /// </summary>
    public static int GoodsType(int id) => id switch
    {
        >= 500107 and <= 501009 => 1,
        >= 510300 and <= 511006 => 2,
        >= 520300 and <= 521006 => 3,
        _ => 0,
    };

    T? Find<T>(string path) where T : Component => Transform.Find(path)?.SceneObject.GetComponent<T>();

    public void InitData() => ResetSellPkgItemList();

    void ResetSellPkgItemList()
    {
        var datas = new List<object>();
        for (int i = 0; i < showGoods.Count; i++)
            datas.Add(new IncludeData(false, 0, i, showGoods[i]));
        infinity?.InitFirstDataProvider(datas, false);
        ShowCount();
    }

    void ShowCount()
    {
        if (countText != null)
            countText.Value = "当前数量：" + (infinity?.GetDataCount() ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    // Inputs that are not positive whole numbers are ignored.
    static bool TryPositive(InputField? input, out int value)
    {
        // Set first because an empty text short-circuits before TryParse can assign it.
        value = 0;
        var text = input?.Text;
        // Surrounding spaces and a sign are accepted, so " 12 " gives 12, while "0", "-3", "1.5"
        // and numbers beyond int give false. After "-3" the value holds -3, so use it only on
        // true.
        return !string.IsNullOrEmpty(text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value > 0;
    }

    public void OnClickBtnAdd()
    {
        if (string.IsNullOrEmpty(InputAdd?.Text))
            return;
        if (TryPositive(InputAdd, out _) && infinity != null)
        {
            // The goods the count stands for are not settled: the list of new goods stays empty.
            var goods = new List<PackGoodsInfo>();
            int count = infinity.GetDataCount();
            var entries = new List<object>();
            // New entries continue the numbering: with 5 entries loaded, the first new one gets
            // index 5.
            for (int i = 0; i < goods.Count; i++)
                entries.Add(new IncludeData(false, 1, count + i, goods[i]));
            infinity.AddListData(entries, true);
        }
        ShowCount();
    }

    public void OnClickBtnDel()
    {
        if (string.IsNullOrEmpty(InputDel?.Text))
            return;
        // The number is matched against serverId, not against the position in the list.
        if (TryPositive(InputDel, out int id))
            infinity?.DelCellData(id);
        ShowCount();
    }

    public void OnClickBtnUpdate()
    {
        if (string.IsNullOrEmpty(InputUpdate?.Text))
            return;
        if (TryPositive(InputUpdate, out int id) && infinity?.GetDataProvider() is { } data)
        {
            foreach (var o in data)
            {
                if (o is IncludeData { data: PackGoodsInfo g } entry && g.serverId == id)
                {
                    // The list's entry refers to this same object, so an entry that is off screen
                    // shows the new count once it is rendered.
                    g.num++;
                    infinity.UpdateCellData(entry);
                    break;
                }
            }
        }
        ShowCount();
    }

    void InitSellItemClickEvent(DynamicInfinityItem item)
    {
        var button = item.SceneObject.GetComponent<Button>();
        if (button == null)
            return;
        // Clearing first leaves the button with one handler even if this runs twice for the same
        // cell.
        button.OnClick.RemoveAllListeners();
        // The handler keeps the cell and not its data: cells are reused while scrolling, so the
        // goods are read at click time.
        var t = item.Transform;
        button.OnClick.AddListener(() => OnClickSellItemIcon(t));
    }

    void InitSellCellDataEvent(DynamicInfinityItem item)
    {
        if (item.GetData() is not IncludeData entry)
            return;
        item.SceneObject.Name = "item_" + entry.index.ToString(CultureInfo.InvariantCulture);
        var select = item.Transform.Find("selectIcon")?.SceneObject;
        var icon = item.Transform.Find("imgIcon")?.SceneObject;
        var number = item.Transform.Find("lblNumber")?.SceneObject;
        var idText = item.Transform.Find("idText")?.SceneObject;
        // A reused cell still shows its former goods, so these parts are hidden before the ones
        // this entry needs are turned on.
        foreach (var o in new[] { select, icon, number, idText })
            o?.SetActive(false);
        if (entry.data is PackGoodsInfo g)
        {
            icon?.SetActive(true);
            SetText(number, g.num);
            SetText(idText, g.serverId);
            // The mark follows serverId rather than the cell, so it reappears when the selected
            // goods is rendered in a different cell.
            select?.SetActive(currPackGoods != null && currPackGoods.serverId == g.serverId);
        }
    }

    static void SetText(SceneObject? o, int value)
    {
        if (o == null)
            return;
        o.SetActive(true);
        var t = o.GetComponent<Text>();
        if (t != null)
            t.Value = value.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClickSellItemIcon(Transform cell)
    {
        if (cell == null || cell.SceneObject.GetComponent<DynamicInfinityItem>()?.GetData() is not IncludeData { data: PackGoodsInfo goods })
            return;
        var old = selectSellCell;
        // Compared before the fields below are overwritten: going from goods 5 to goods 7 hides
        // the mark on the old cell, while clicking 5 again leaves it on.
        if (old != null && currPackGoods != null && goods.serverId > 0 && goods.serverId != currPackGoods.serverId)
            old.Find("selectIcon")?.SceneObject.SetActive(false);
        selectSellCell = cell;
        currPackGoods = goods;
        cell.Find("selectIcon")?.SceneObject.SetActive(true);
    }
}
