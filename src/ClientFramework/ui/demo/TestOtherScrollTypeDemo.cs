/*
 * Fills three kinds of scroll list with sample data when the screen starts, and labels their cells
 * through callbacks. OnStart passes each list its callbacks through Init and then calls ShowList;
 * the labels are written by TestScrollDemo.SetText. Each list and the button may be unassigned,
 * and that part is then skipped.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace ClientFramework;

/// <summary>Demo screen: an accordion, a tips list and a paged list filled with sample data, and a button back.</summary>
public class TestOtherScrollTypeDemo : Component
{
    public ExpandCircularScrollView? expandScroll;
    public ExpandTipsCircularScrollView? expandTipsScroll;
    public SceneObject? expandTips;
    public FlipPageCircularScrollView? flipPageScroll;
    public Button? btn;

    protected override void OnStart()
    {
        btn?.OnClick.AddListener(() => SceneManager.Load("MainDemo"));
        if (expandScroll != null)
        {
            expandScroll!.Init(ExpandCallBack, null, null);
            expandScroll.ShowList("3|2|5|8");
        }
        if (expandTipsScroll != null)
        {
            expandTipsScroll!.Init(ExpandTipsCallBack, OnClickExpandTipsCallBack);
            expandTipsScroll.ShowList(30);
        }
        // The cast selects the Init visible on UICircularScrollView, so an overload declared on
        // FlipPageCircularScrollView is not considered.
        if (flipPageScroll != null)
        {
            ((UICircularScrollView)flipPageScroll!).Init(FlipPageCallBack);
            flipPageScroll.ShowList(10);
        }
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private void ExpandCallBack(SceneObject cell, SceneObject? childCell, int index, int childIndex)
    {
        TestScrollDemo.SetText(cell, "Text1", "Click Me : " + Num(index));
        // Without a child cell only cell is labelled; with one, index goes to cell and childIndex
        // to childCell.
        if (childCell != null)
        {
            TestScrollDemo.SetText(childCell, "Text1", Num(childIndex));
        }
    }

    private void ExpandTipsCallBack(SceneObject cell, int index) => TestScrollDemo.SetText(cell, "Text1", "Click Me : " + Num(index));

    private void FlipPageCallBack(SceneObject cell, int index) => TestScrollDemo.SetText(cell, "Text1", "Drag Me : " + Num(index));

    /// <summary>
    /// Writes to the separate expandTips object, not to the clicked cell; index 7 shows 我是7号.
    /// </summary>
    private void OnClickExpandTipsCallBack(SceneObject cell, int index)
        => TestScrollDemo.SetText(expandTips, "Text", string.Format(CultureInfo.InvariantCulture, "我是{0}号", index));
}
