/*
 * Checks QXListManager, which switches the "ItemInfo" child of rows outside the scroll window off
 * and leaves the rows themselves in place. Build creates the rows, the template that gives their
 * height and the manager, then runs one frame so that the manager can prepare. After that a
 * refresh comes either by itself after a short delay or through ScrollTo, which calls
 * VCValueChanged directly. Shown turns the result into one digit per row.
 */
using ClientFramework;
using Engine;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

public class QXListManagerTests : ScrollHelpersFixture
{
    private QXListManager Manager = null!;
    private RectTransform Rows = null!;

    /// <summary>Rows of pitch 100 (90 high plus 10 spacing) in a viewport of the given height.</summary>
    private void Build(int rows, float viewHeight = 400)
    {
        var view = new SceneObject("ScrollView", Canvas.Transform);
        view.AddComponent<RectTransform>().SizeDelta = new Vector2(400, viewHeight);
        var groupObject = new SceneObject("Rows", view.Transform);
        Rows = groupObject.AddComponent<RectTransform>();
        var group = groupObject.AddComponent<VerticalLayoutGroup>();
        var prefab = new SceneObject("Row", Canvas.Transform);
        prefab.AddComponent<RectTransform>();
        // The row height is taken from this template, not from the rows: 90 plus the spacing of 10
        // gives the 100 expected as scroRect_MinHight.
        prefab.AddComponent<LayoutElement>().PreferredHeight = 90;
        for (int i = 0; i < rows; i++)
        {
            var row = new SceneObject($"Row{i}", groupObject.Transform);
            row.AddComponent<RectTransform>();
            new SceneObject("ItemInfo", row.Transform).AddComponent<RectTransform>();
        }
        var go = new SceneObject("List", Canvas.Transform);
        Manager = go.AddComponent<QXListManager>();
        Manager.group = group;
        Manager.ScrollView = view;
        Manager.prefab_item = prefab;
        Host.RunFrame();
    }

    /// <summary>
    /// Gives "1" for a row whose detail is on and "0" for one whose detail is off, in row order.
    /// Every row needs an "ItemInfo" child for this to work.
    /// </summary>
    private string Shown()
    {
        var t = Rows.Transform;
        return string.Concat(Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).Find("ItemInfo")!.SceneObject.ActiveSelf ? "1" : "0"));
    }

    private void ScrollTo(float y)
    {
        Rows.AnchoredPosition = new Vector2(0, y);
        Manager.VCValueChanged();
    }

    [Fact]
    public void PreparesFromTheTemplateAndRefreshesOnceAfterTheDelay()
    {
        Build(21);
        Assert.Equal((100f, 10f, 400f), (Manager.scroRect_MinHight, Manager.spacing, Manager.scroRect_Hight));
        // Twelve frames of 0.02 come to 0.24 seconds, and all details are still on. Six more bring
        // it to 0.36, by which time the refresh has hidden the rows below the window.
        Host.RunFrames(12, 0.02f);
        Assert.Equal(new string('1', 21), Shown());
        Host.RunFrames(6, 0.02f);
        Assert.Equal("111111" + new string('0', 15), Shown());
        Assert.Equal(1f, Manager.entertime);
    }

    [Theory]
    [InlineData(20, 400f, 250f, "11111111111111111111")]
    [InlineData(21, 400f, 0f, "111111000000000000000")]
    [InlineData(21, 400f, 250f, "001111100000000000000")]
    [InlineData(21, 300f, 0f, "111111111111111111111")]
    [InlineData(21, 400f, 1900f, "000000000000000000011")]
    [InlineData(22, 400f, 1950f, "0000000000000000000111")]
    public void ShowsTheDetailsOfTheRowsInTheWindowOnly(int rows, float viewHeight, float y, string expected)
    {
        // The first row shown is the offset divided by 100, rounded down: 250 gives row 2 and 1950
        // gives row 19. Near the end the window stops at the last row. With 20 rows, or with a
        // viewport of 300, nothing is hidden.
        Build(rows, viewHeight);
        ScrollTo(y);
        Assert.Equal(expected, Shown());
        Assert.Equal(y, Manager.scroRect_CurrentPos);
    }

    [Fact]
    public void ATopWindowPastTheLastRowIsClampedAndRowsWithoutDetailAreSkipped()
    {
        // A 3000-high viewport spans 30 rows where only 22 exist, so the window has to stop at the
        // last one instead of asking for a missing child.
        Build(21, viewHeight: 3000);
        // This last row has no "ItemInfo", and the refresh must pass over it. Shown cannot be used
        // here for the same reason, so the check goes through the first 21 rows itself.
        new SceneObject("Bare", Rows.Transform).AddComponent<RectTransform>();
        ScrollTo(0);
        Assert.All(Enumerable.Range(0, 21), i => Assert.True(Rows.Transform.GetChild(i).Find("ItemInfo")!.SceneObject.ActiveSelf));
    }
}
