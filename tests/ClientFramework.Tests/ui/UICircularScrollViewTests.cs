/*
 * Checks a scroll list that shows many entries through a few reused cells, driven mostly by Lua
 * calls on a built scene. The usual order is Build, then InitLua or List.Init to supply the
 * callbacks, then ShowList with a count; ShowList before init is an error. Fill callbacks log
 * name:index pairs, and Take returns and clears that log, so it shows which cells were filled
 * since the last read. Names are zero-based positions while script indices start at one, so 0:1 is
 * the first entry. MoveContent scrolls by setting the content's offset.
 */
using System.Globalization;
using ClientFramework;
using Engine;
using Engine.Templates;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

public class UICircularScrollViewTests : ListViewFixture
{
    /// <summary>
    /// Splits a log such as "9:10 10:11" into number pairs. A scroll step that brings nothing new
    /// into view leaves an empty log, and dropping empty parts turns that into no pairs instead of
    /// a parse error.
    /// </summary>
    private static IEnumerable<(int Name, int Index)> Pairs(string log)
        => log.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split(':'))
            .Select(p => (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture)));

    /// <summary>
    /// 200 entries of 50 make a content length of 10000, so with a view of 400 the last scroll
    /// offset is 9600.
    /// </summary>
    [Fact]
    public void LongVerticalListKeepsASmallFixedSetOfCellsWhileScrollingThrough()
    {
        Build(e_Direction.Vertical, 300, 400, 100, 50);
        InitLua();
        Run("list:ShowList(200)");
        // The band reaches one cell above the view's top: positions 0..8 are in view at the start.
        Assert.Equal("0:1 1:2 2:3 3:4 4:5 5:6 6:7 7:8 8:9", Take());
        Assert.Equal(9, Cells().Count);
        Assert.Equal(new Vector2(300, 10000), Content.SizeDelta);
        Assert.Equal(10000f, List.m_ContentHeight);

        var seen = new HashSet<int>();
        // The step must stay below the cell height of 50; a larger one could jump over a position,
        // and its index would be missing from the set checked below.
        for (float y = 0; y <= 9600; y += 7)
        {
            MoveContent(0, y);
            foreach (var (name, index) in Pairs(Take()))
            {
                Assert.Equal(name + 1, index);
                seen.Add(index);
            }
            // The band is 450 long, the view's 400 plus one cell, and both ends count. When the
            // offset is a multiple of 50, as at 350, it holds 450 / 50 + 1 = 10 top edges,
            // otherwise 9.
            Assert.True(Cells().Count <= 10, $"{Cells().Count} cells at y = {y}");
        }
        MoveContent(0, 9600);
        // Indices 1 to 9 were taken from the log before the loop, so the scroll contributes 10 to
        // 200, which is 191 values.
        Assert.Equal(Enumerable.Range(10, 191), seen.Order());
        Assert.Equal("191 192 193 194 195 196 197 198 199", VisibleNames());
        var parked = Cells().Except(VisibleCells()).ToList();
        Assert.NotEmpty(parked);
        // Parked cells stay active, far outside the view, and are reused rather than destroyed.
        Assert.All(parked, c => Assert.True(c.ActiveSelf));
        Assert.All(parked, c => Assert.Equal(UIUtils.Faraway, At(c)));
        Assert.All(VisibleCells(), c => Assert.Equal(-50f * int.Parse(c.Name, CultureInfo.InvariantCulture), At(c).Y));
        Assert.False(Cell.ActiveSelf);
    }

    /// <summary>
    /// With two entries per line, entry i sits at x = 110 * (i % 2) and y = -60 * (i / 2), spacing
    /// included in both steps. Entry 4 is therefore alone on the third line at (0, -120).
    /// </summary>
    [Fact]
    public void GridsPlaceEntriesAcrossTheAxisAndSizeTheContentByLines()
    {
        Build(e_Direction.Vertical, 300, 400, 100, 50, rows: 2, spacing: 10);
        InitLua();
        Run("list:ShowList(5)");
        Assert.Equal("0:1 1:2 2:3 3:4 4:5", Take());
        Assert.Equal(new Vector2(0, 0), At(CellShowing(0)));
        Assert.Equal(new Vector2(110, 0), At(CellShowing(1)));
        Assert.Equal(new Vector2(0, -60), At(CellShowing(2)));
        Assert.Equal(new Vector2(0, -120), At(CellShowing(4)));
        // Three lines of 60; the content never gets shorter than the view.
        Assert.Equal(180f, List.m_ContentHeight);
        Assert.Equal(400f, Content.SizeDelta.Y);
        Assert.Equal(300f, Content.SizeDelta.X);
    }

    /// <summary>
    /// In a horizontal list the two rows fill first and then the next column starts, so entry i is
    /// at x = 110 * (i / 2) and y = -60 * (i % 2). Seven entries need four columns, giving 4 * 110
    /// = 440.
    /// </summary>
    [Fact]
    public void HorizontalGridFillsColumnsAndLeavesPositionsPastTheRightEdgeEmpty()
    {
        Build(e_Direction.Horizontal, 300, 120, 100, 50, rows: 2, spacing: 10);
        InitLua();
        Run("list:ShowList(7)");
        Assert.Equal("0:1 1:2 2:3 3:4 4:5 5:6", Take());
        Assert.Equal(new Vector2(0, -60), At(CellShowing(1)));
        Assert.Equal(new Vector2(110, 0), At(CellShowing(2)));
        Assert.Equal(new Vector2(220, -60), At(CellShowing(5)));
        // Entry 6 starts at x = 330, beyond the view width of 300, so it has a position record but
        // no cell yet.
        Assert.False(List.m_CellInfos![6].IsObjExist());
        Assert.Equal(440f, List.m_ContentWidth);
        Assert.Equal(new Vector2(440, 120), Content.SizeDelta);
        // Moving the content 40 left brings entry 6 to 290, inside the view. The columns already
        // shown stay in the band, so theirs are not filled again.
        MoveContent(-40, 0);
        Assert.Equal("6:7", Take());
        Assert.Equal(new Vector2(330, 0), At(CellShowing(6)));
    }

    /// <summary>
    /// With no entries the measured length is 0 while the content object keeps the view's 400. Both
    /// arrows are off because nothing lies beyond either end.
    /// </summary>
    [Fact]
    public void EmptyListShowsNoCellsAndTheContentTakesTheViewLength()
    {
        var first = new SceneObject("First", Canvas.Transform);
        var end = new SceneObject("End", Canvas.Transform);
        Build(e_Direction.Vertical, 300, 400, 100, 50, configure: l =>
        {
            l.m_PointingFirstArrow = first;
            l.m_PointingEndArrow = end;
        });
        InitLua();
        Run("list:ShowList(0)");
        Assert.Equal("", Take());
        Assert.Empty(VisibleCells());
        Assert.Equal(400f, Content.SizeDelta.Y);
        Assert.Equal(0f, List.m_ContentHeight);
        Assert.False(first.ActiveSelf);
        Assert.False(end.ActiveSelf);
        Assert.Equal(0, List.m_MaxCount);
    }

    /// <summary>
    /// At offset 230 the band runs from -180 to -630, which holds the top edges of positions 4
    /// (-200) to 12 (-600).
    /// </summary>
    [Fact]
    public void SameCountAgainKeepsTheScrollAndTheCellsAndCallsEveryVisibleCellAgain()
    {
        Build(e_Direction.Vertical, 300, 400, 100, 50);
        InitLua();
        Run("list:ShowList(30)");
        MoveContent(0, 230);
        Take();
        var before = Enumerable.Range(4, 9).Select(CellShowing).ToList();
        Run("list:ShowList(30)");
        Assert.Equal(230f, Content.AnchoredPosition.Y);
        Assert.Equal("4:5 5:6 6:7 7:8 8:9 9:10 10:11 11:12 12:13", Take());
        // Compares the cell objects position by position, so a refresh that shuffled cells between
        // positions would fail even with the right names shown.
        Assert.Equal(before, Enumerable.Range(4, 9).Select(CellShowing));
        int made = Cells().Count;

        // Fewer entries: back to the start, dropped positions parked, no new cells made.
        Run("list:ShowList(10)");
        Assert.Equal(0f, Content.AnchoredPosition.Y);
        Assert.Equal("0:1 1:2 2:3 3:4 4:5 5:6 6:7 7:8 8:9", Take());
        Assert.Equal(made, Cells().Count);
        Assert.Equal(9, VisibleCells().Count);
        Assert.Equal(10, List.m_CellInfos!.Length);
        // A cell is either in view or in the pool, so with nine in view the rest of those made
        // must be parked.
        Assert.Equal(made - 9, List.poolsObj.Count);
        Assert.All(List.poolsObj, c => Assert.Equal(UIUtils.Faraway, At(c)));
    }

    /// <summary>
    /// GetRange gives the upper bound in X and the lower bound in Y, in content coordinates, and is
    /// zero until init has measured the cell. Scrolling by 100 lowers both by 100, to -50 and -500,
    /// the exact top edges of positions 1 and 10.
    /// </summary>
    [Fact]
    public void BothBandEdgesCountAsInView()
    {
        Build(e_Direction.Vertical, 300, 400, 100, 50);
        Assert.Equal(Vector2.Zero, List.GetRange());
        InitLua();
        Assert.Equal(new Vector2(50, -400), List.GetRange());
        Run("list:ShowList(30)");
        MoveContent(0, 100);
        // Position 1's top edge lies exactly one cell height above the view's top.
        Assert.Equal(new Vector2(-50, -500), List.GetRange());
        Assert.Equal("1 2 3 4 5 6 7 8 9 10", VisibleNames());
        Assert.True(List.m_CellInfos![0].isRangeOut);
        Assert.False(List.m_CellInfos[1].isRangeOut);
        Assert.False(List.m_CellInfos[10].isRangeOut);
        Assert.True(List.m_CellInfos[11].isRangeOut);
    }

    /// <summary>
    /// The native callback gets index 0 where the script gets 1 for the same cell. Adding it with
    /// Init keeps the script function set earlier, whereas a later InitLua drops the native one.
    /// </summary>
    [Fact]
    public void NativeCallbackRunsBeforeTheScriptWithZeroBasedIndicesAndUpdatesCallAgain()
    {
        Build(e_Direction.Vertical, 300, 400, 100, 50);
        InitLua();
        List.Init((cell, i) => Lua.CallFunction("ListCells.Native", cell, i));
        List.ShowList(2);
        Assert.Equal("native 0:0 0:1 native 1:1 1:2", Take());
        Run("list:UpdateList()");
        Assert.Equal("native 0:0 0:1 native 1:1 1:2", Take());
        // The script's RefreshCell counts from one, so 2 refills the cell named 1 and leaves the
        // other alone.
        Run("list:RefreshCell(2)");
        Assert.Equal("native 1:1 1:2", Take());
        // A new script function replaces both callbacks.
        InitLua();
        List.UpdateList();
        Assert.Equal("0:1 1:2", Take());
    }

    /// <summary>
    /// A null callback still counts as init, so ShowList works and the cells get positions and
    /// names without a fill.
    /// </summary>
    [Fact]
    public void WithoutCallbacksCellsArePlacedAndNamedOnly()
    {
        Build(e_Direction.Horizontal, 300, 100, 100, 50);
        List.Init(null);
        List.ShowList(3);
        Assert.Equal("0 1 2", VisibleNames());
        Assert.Equal(new Vector2(200, 0), At(CellShowing(2)));
    }

    [Fact]
    public void CallsOutOfOrderOrOutOfRangeFailToTheScript()
    {
        Build(e_Direction.Vertical, 300, 400, 100, 50);
        // Wraps the call in pcall, so an error raised by the list comes back as the string "false"
        // instead of ending the test.
        string Fails(string call) => (string)Run($"local ok, err = pcall(function() {call} end) return tostring(ok)")![0]!;
        // ShowList needs init, and UpdateList and RefreshCell need a ShowList before them. After
        // ShowList(3) the valid cell numbers are 1 to 3, so 0 and 4 fail.
        Assert.Equal("false", Fails("list:ShowList(3)"));
        InitLua();
        Assert.Equal("false", Fails("list:UpdateList()"));
        Assert.Equal("false", Fails("list:RefreshCell(1)"));
        Run("list:ShowList(3)");
        Take();
        Assert.Equal("false", Fails("list:RefreshCell(0)"));
        Assert.Equal("false", Fails("list:RefreshCell(4)"));
        Assert.Equal("true", Fails("list:RefreshCell(3)"));
        Assert.Equal("2:3", Take());
    }

    /// <summary>
    /// The failed init must leave m_isInited false, so the list does not pass for ready.
    /// </summary>
    [Fact]
    public void InitWithoutACellTemplateFailsToTheScript()
    {
        Build(e_Direction.Vertical, 300, 400, 100, 50, withCell: false);
        var ok = Run("local ok, err = pcall(function() list:InitWithLua(ListCells.Fill) end) return ok, err")!;
        Assert.Equal(false, ok[0]);
        Assert.Contains("cell template", (string)ok[1]!);
        Assert.False(List.m_isInited);
    }

    /// <summary>
    /// Zero rows would leave no entries per line; read as one, three entries stack to 3 * 50 = 150.
    /// The negative count empties the list and is logged with its value.
    /// </summary>
    [Fact]
    public void RowsBelowOneReadAsOneAndNegativeCountsAsZero()
    {
        Build(e_Direction.Vertical, 300, 400, 100, 50, rows: 0);
        InitLua();
        Run("list:ShowList(3)");
        Assert.Equal("0:1 1:2 2:3", Take());
        Assert.Equal(new Vector2(0, -100), At(CellShowing(2)));
        Assert.Equal(150f, List.m_ContentHeight);
        Run("list:ShowList(-4)");
        Assert.Equal(0, List.m_MaxCount);
        Assert.Empty(VisibleCells());
        Assert.Contains(Logs, l => l.Text.Contains("-4", StringComparison.Ordinal));
    }

    [Fact]
    public void ParkedCellDestroyedFromOutsideIsReplacedByANewCopy()
    {
        Build(e_Direction.Vertical, 300, 400, 100, 50);
        InitLua();
        Run("list:ShowList(3)");
        Run("list:ShowList(1)");
        Assert.Equal(2, List.poolsObj.Count);
        EngineObject.DestroyImmediate(List.poolsObj.Peek());
        // Peek leaves the destroyed cell in the pool, so the other parked cell is still at index
        // 1.
        EngineObject.DestroyImmediate(List.poolsObj.ToArray()[1]);
        Take();
        Run("list:ShowList(3)");
        Assert.Equal("0:1 1:2 2:3", Take());
        // The two destroyed cells no longer count, so three means one survivor and two new copies.
        Assert.Equal(3, Cells().Count);
        Assert.All(Enumerable.Range(0, 3).Select(CellShowing), c => Assert.True(c.IsAlive && c.ActiveSelf));
    }

    /// <summary>
    /// Builds the list from template data, where each $ref number points to the object with that
    /// id, and then checks the values init derives.
    /// </summary>
    [Fact]
    public void TemplateSetsTheListFieldsAndTheFirstInitReadsAZeroCellLimitAsFour()
    {
        UIListTemplates.Register();
        const string json = """
            {
              "format": "cf-template/1",
              "root": {
                "id": 1, "name": "GoodsList",
                "rectTransform": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 1], "sizeDelta": [300, 400] },
                "components": [
                  { "type": "ScrollRect", "fields": { "Content": { "$ref": 2 }, "Horizontal": false, "MovementType": "Unrestricted" } },
                  { "type": "UICircularScrollView", "fields": {
                      "m_Direction": "Vertical", "m_Row": 2, "m_Spacing": 10, "m_PointingEndArrow": { "$ref": 4 },
                      "m_CellLimit": 0, "m_MaxLimit": 3, "m_UseRefreshLimit": true, "m_ScalePath": "Icon" } }
                ],
                "children": [
                  { "id": 2, "name": "Content",
                    "rectTransform": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "sizeDelta": [300, 400] },
                    "children": [ { "id": 3, "name": "Item", "rectTransform": { "sizeDelta": [100, 50] } } ] },
                  { "id": 4, "name": "Down", "rectTransform": { "sizeDelta": [20, 20] } }
                ]
              }
            }
            """;
        var template = ObjectTemplate.Parse(json, "GoodsList");
        Assert.NotNull(template);
        var copy = template!.Instantiate(Canvas.Transform)!;
        Host.RunFrame();
        var list = copy.GetComponent<UICircularScrollView>()!;
        Assert.Equal(e_Direction.Vertical, list.m_Direction);
        Assert.Equal(2, list.m_Row);
        Assert.Equal("Icon", list.m_ScalePath);
        Assert.Equal(copy.Transform.Find("Down")!.SceneObject, list.m_PointingEndArrow);
        Lua.SetGlobal("list", list);
        InitLua();
        Assert.Equal(4f, list.m_CellLimit);
        // The distances come from the cell height of 50 without spacing: 50 / 4 = 12.5 for the
        // refresh distance and 3 * 50 = 150 for the maximum.
        Assert.Equal(12.5f, list.m_RefreshDistance);
        Assert.Equal(150f, list.m_MaxDistanceLimit);
        // The content's first child became the template, anchored to the top edge for a vertical list.
        Assert.Equal("Item", list.m_CellGameObject!.Name);
        var itemRt = (RectTransform)list.m_CellGameObject.Transform;
        Assert.Equal(new Vector2(0, 1), itemRt.AnchorMin);
        Assert.Equal(new Vector2(1, 1), itemRt.AnchorMax);
        Assert.Equal(new Vector2(0, 1), itemRt.Pivot);
        Run("list:ShowList(20)");
        Assert.Equal("0:1 1:2 2:3 3:4 4:5 5:6 6:7 7:8 8:9 9:10 10:11 11:12 12:13 13:14", Take());
        Assert.True(list.m_PointingEndArrow!.ActiveSelf);
    }
}
