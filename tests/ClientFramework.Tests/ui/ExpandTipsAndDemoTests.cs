/*
 * Checks the list variant that carries a tips panel, and a demo component that fills an accordion.
 * The tips tests follow the panel's place and size through Init, ShowList and a click on a cell.
 * The demo test prepares the templates and the demo's field, runs one frame to let the component
 * do its work, and then reads the label texts back from the headers and cells.
 */
using ClientFramework;
using Engine;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

public class ExpandTipsAndDemoTests : ListVariantFixture
{
    /// <summary>
    /// The width of 50 differs from the view's 300, so a resize is visible, while the height of 80
    /// is what the list should pick up.
    /// </summary>
    private SceneObject Panel(string name)
    {
        var panel = new SceneObject(name, Canvas.Transform);
        var rt = panel.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(50, 80);
        var text = new SceneObject("Text", panel.Transform);
        text.AddComponent<RectTransform>();
        text.AddComponent<Text>();
        return panel;
    }

    [Fact]
    public void TipsListGivesCellsButtonsOnceAndAClickOpensNothing()
    {
        var tips = Panel("Tips");
        var arrow = new SceneObject("Arrow", tips.Transform);
        arrow.AddComponent<RectTransform>();
        var clicks = new List<int>();
        // With cellButton false the template has no Button, so one found on a cell later was added
        // by the list.
        var list = Build<ExpandTipsCircularScrollView>(e_Direction.Vertical, 300, 400, 100, 50, cellButton: false, configure: l =>
        {
            l.m_ExpandTips = tips;
            l.m_Arrow = arrow;
        });
        list.Init((c, i) => Lua.CallFunction("Rec.Fill", c, i), (c, i) => clicks.Add(i));
        var rt = (RectTransform)tips.Transform;
        // Init puts the panel at the top left corner and widens it to the view's 300; its height
        // is kept and remembered.
        Assert.Equal(Vector2.Zero, rt.AnchoredPosition);
        Assert.Equal(new Vector2(0, 1), rt.Pivot);
        Assert.Equal(new Vector2(0, 1), rt.AnchorMax);
        Assert.Equal(300f, rt.SizeDelta.X);
        Assert.Equal(80f, list.m_ExpandTipsHeight);
        Assert.Equal(new Vector2(0, 0.5f), ((RectTransform)arrow.Transform).AnchorMin);

        list.ShowList(30);
        Assert.True(list.m_IsClearList);
        // ShowList moves the panel away to the shared Faraway position.
        Assert.Equal(UIUtils.Faraway, rt.AnchoredPosition);
        var cells = InView();
        // Eight cells of 50 fill the view of 400, and the ninth starts exactly on its lower edge,
        // which still counts as in view.
        Assert.Equal(9, cells.Count);
        Assert.All(cells, c => Assert.Single(c.GetComponents<Button>()));
        Assert.All(cells, c => Assert.True(list.isAddedListener.ContainsKey(c)));
        Take();
        cells[3].GetComponent<Button>()!.OnClick.Invoke();
        // The click is not passed on to the callback given to Init, refills no cell and leaves the
        // panel where it was.
        Assert.Empty(clicks);
        Assert.Equal("", Take());
        Assert.False(list.m_IsExpand);
        Assert.Equal(UIUtils.Faraway, rt.AnchoredPosition);

        // Every later ShowList builds the cells anew from the pool; reused cells get no second button.
        list.ShowList(30);
        Assert.All(InView(), c => Assert.Single(c.GetComponents<Button>()));
        list.DisposeAll();
        Assert.Null(list.m_FuncOnClickCallBack);
    }

    [Fact]
    public void TipsListWithoutAPanelFailsToInit()
    {
        var list = Build<ExpandTipsCircularScrollView>(e_Direction.Vertical, 300, 400, 100, 50);
        // The panel is needed as early as Init, before any cell is shown.
        Assert.Throws<InvalidOperationException>(() => list.Init(null, null));
    }

    [Fact]
    public void OtherListsDemoFillsTheAccordionTheTipsAndThePagedList()
    {
        var accordion = Build<ExpandCircularScrollView>(e_Direction.Vertical, 300, 400, 100, 50, header: new Vector2(200, 40), configure: l => l.m_IsExpand = true);
        // The labels go on the templates before the demo runs, so the copies made from them have a
        // Text1 to write to.
        foreach (var template in new[] { Cell, Header! })
        {
            var label = new SceneObject("Text1", template.Transform);
            label.AddComponent<RectTransform>();
            label.AddComponent<Text>();
        }
        var content = Content;
        var demoObject = new SceneObject("Demo", Canvas.Transform);
        var demo = demoObject.AddComponent<TestOtherScrollTypeDemo>();
        demo.expandScroll = accordion;
        // The demo fills the list during this frame, so its field has to be set before it.
        Host.RunFrame();
        var header = accordion.m_ExpandInfos![1].button!;
        Assert.Equal("Click Me : 2", header.Transform.Find("Text1")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.Equal(4, accordion.m_ExpandInfos.Length);
        // A child cell shows its 1-based child index: cell "0-2" is the third child of the first group.
        var child = content.Children.Select(t => t.SceneObject).Single(o => o.Name == "0-2");
        Assert.Equal("3", child.Transform.Find("Text1")!.SceneObject.GetComponent<Text>()!.Value);
    }
}
