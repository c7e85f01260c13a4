/*
 * Fills the assigned lists with sample data at start and lets a button scroll both plain lists to
 * gotoIndex. OnStart calls Init before ShowList on each list, as a plain list ignores ShowList
 * until it is initialised; the callbacks then write the indices into the cells' texts.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace ClientFramework;

/// <summary>Demonstration driver: a vertical and a horizontal list of <see cref="ListCount"/> cells and an accordion.</summary>
public class RecycleViewTest : Component
{
    public int ListCount = 1000;
    public int gotoIndex;
    public RecycleView? VerticalScroll;
    public RecycleView? HorizontalScroll;
    public ExpandableView? ExpandScroll;
    public Button? logBtn;
    public Button? goToIndexBtn;

    protected override void OnStart()
    {
        // Lists left unassigned are skipped, so a scene may hold just some of them.
        foreach (var list in new[] { VerticalScroll, HorizontalScroll })
        {
            if (list == null)
                continue;
            list.Init(NormalCallBack);
            list.ShowList(ListCount);
        }
        if (ExpandScroll != null)
        {
            ExpandScroll.Init(ExpandCallBack);
            ExpandScroll.ShowList("3|2|5|8");
        }
        logBtn?.OnClick.AddListener(ShowLog);
        goToIndexBtn?.OnClick.AddListener(GotoIndex);
    }

    void ShowLog()
    {
    }

    void GotoIndex()
    {
        // The index is 0-based, and GoToCellPos clamps values outside the list.
        VerticalScroll?.GoToCellPos(gotoIndex);
        HorizontalScroll?.GoToCellPos(gotoIndex);
    }

    void NormalCallBack(SceneObject cell, int index) => SetText(cell, index.ToString(CultureInfo.InvariantCulture));

    void ExpandCallBack(SceneObject cell, SceneObject? childCell, int index, int childIndex)
    {
        SetText(cell, "Btn : " + index.ToString(CultureInfo.InvariantCulture));
        if (childCell != null)
            SetText(childCell, childIndex.ToString(CultureInfo.InvariantCulture));
    }

    static void SetText(SceneObject obj, string text)
    {
        // Looks the label up by name on every call; a cell without a "Text1" child or its Text
        // component is left unchanged.
        var t = obj.Transform.Find("Text1")?.SceneObject.GetComponent<Text>();
        if (t != null)
            t.Value = text;
    }
}
