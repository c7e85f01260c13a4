/*
 * Checks a scrolling two-column goods grid, from its rectangle arithmetic up to the window that
 * edits it, and the build step that writes its icon atlas. GoodsListFixture assembles the scene by
 * hand and collects log entries and rendered indices. The list and window tests derive from it,
 * feed data through InitFirstDataProvider and step Host frames, because a layout hides the
 * renderers and a later frame shows them. A block is the cell size plus the spacing, 110 by 100,
 * and the expected positions follow from that. Log, Application and BuiltIns hold process-wide
 * state, so a change to them outlives a test unless it is undone.
 */
using System.Globalization;
using ClientFramework;
using Engine;
using Engine.Templates;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

public class DynamicRectTests
{
    [Fact]
    public void EdgesTouchingDoNotOverlapButTheLowerCopyReachesTheNextRow()
    {
        // With Y as the lower edge, row 0 covers -5 to 95 and row 1 covers -105 to -5. They share
        // just the edge at -5, which must not count as an overlap, or neighbouring rows would hit
        // each other.
        var row0 = new DynamicRect(0, -5, 110, 100, 0);
        var row1 = new DynamicRect(0, -105, 110, 100, 2);
        Assert.False(row0.Overlaps(row1));
        // A window whose upper edge is row 0's lower edge touches row 1 only through its lower copy.
        var window = new Rect(0, -505, 110, 500);
        Assert.True(row1.Overlaps(window));
        Assert.True(row1.OverSelfTopToBottom(window));
        // This rectangle covers 95 to 195 and the window -5 to 0, so they lie 95 apart. The
        // bottom-to-top test bridges that gap and the top-to-bottom test does not, so the two
        // cannot be swapped.
        Assert.True(new DynamicRect(0, 95, 110, 100, 9).OverSelfBottomToTop(new Rect(0, -5, 110, 5)));
        Assert.False(new DynamicRect(0, 95, 110, 100, 9).OverSelfTopToBottom(new Rect(0, -5, 110, 5)));
        Assert.Equal("index:2,x:0,y:-105,w:110,h:100", row1.ToString());
    }
}

/// <summary>A window 220 × 450 with a scroll view, its content carrying the list, and a renderer template "RenderGO".</summary>
public class GoodsListFixture : FrameworkFixture
{
    protected readonly List<LogEntry> Logs = new();
    protected readonly RectTransform Viewport;
    protected readonly InfiniCircleList List;
    protected readonly List<string> Rendered = new();

    public GoodsListFixture()
    {
        TouchEmulation.Enabled = false;
        // The event is static while xUnit builds a new fixture for each test, so Dispose has to
        // remove this handler; otherwise later tests would still write into this instance's list.
        Log.MainThreadMessage += Logs.Add;
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>().SizeDelta = new Vector2(1280, 720);
        canvas.AddComponent<Canvas>();
        Viewport = Box("Viewport", canvas.Transform, 220, 450);
        var scroll = Viewport.SceneObject.AddComponent<ScrollRect>();
        // Without limits on the movement, a test can put the content at any offset, such as
        // 100000, and read it back unchanged by an elastic pull.
        scroll.MovementType = MovementType.Unrestricted;
        var content = Box("Content", Viewport, 220, 450);
        scroll.Content = content;
        var render = Box("RenderGO", content, 100, 80);
        render.SceneObject.AddComponent<DynamicInfinityItem>();
        render.SceneObject.AddComponent<Button>();
        // The tests look these children up by name with Transform.Find, so a renamed child breaks
        // them. Just the two label objects carry a Text.
        foreach (var n in new[] { "selectIcon", "imgIcon", "lblNumber", "idText" })
        {
            var c = Box(n, render, 10, 10);
            if (n is "lblNumber" or "idText")
                c.SceneObject.AddComponent<Text>();
        }
        List = content.SceneObject.AddComponent<InfiniCircleList>();
        List.gridCount = 2;
        List.cellS = new Vector2(100, 80);
        List.spaSi = new Vector2(10, 20);
        List.redGO = render.SceneObject;
        // The second callback runs when a renderer receives data. Logging the index there lets a
        // test count renders, not merely visible cells.
        List.SetInitClickItem(null, item => Rendered.Add(((IncludeData)item.GetData()!).index.ToString(CultureInfo.InvariantCulture)));
        Host.RunFrame();
    }

    public override void Dispose()
    {
        Log.MainThreadMessage -= Logs.Add;
        base.Dispose();
    }

    protected static RectTransform Box(string name, Transform parent, float w, float h)
    {
        var rt = new SceneObject(name, parent).AddComponent<RectTransform>();
        // Anchors and pivot sit at the top left, so x grows to the right and places further down
        // have negative y. Scrolling down therefore means a positive y on the content.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    /// <summary>
    /// Indices start at 0 but server ids at firstId, so with the default the entry at index 2 has
    /// serverId 3. Keep the two apart when reading the tests: deletion goes by id, rectangles by
    /// index.
    /// </summary>
    protected static List<object> Goods(int n, int firstId = 1)
        => Enumerable.Range(0, n).Select(i => (object)new IncludeData(false, 0, i, new PackGoodsInfo(firstId + i, 500107, 1))).ToList();

    /// <summary>
    /// The pool exists only after data has been set, so call InitFirstDataProvider first; before
    /// that the list may be null.
    /// </summary>
    protected List<DynamicInfinityItem> Active() => List.mList_items!.Where(r => r.SceneObject.ActiveSelf).ToList();

    protected RectTransform ContentRt => (RectTransform)List.Transform;
}

public class InfiniCircleListTests : GoodsListFixture
{
    [Fact]
    public void RectanglesPoolAndHeightFollowTheBlockSizes()
    {
        List.InitFirstDataProvider(Goods(6), false);
        // The window holds 450 / 100 = 4.5 blocks, rounded up to 5, plus one row for partly
        // visible edges: 6. The 14 pooled renderers are two columns of 7 rows, one row more than
        // that.
        Assert.Equal(6, List.maxRedCount);
        Assert.Equal(14, List.mList_items!.Count);
        Assert.Contains(Logs, l => l.Text == ">>>mMaskSize.x:220,mMaskSize.y:450");
        var d = List.mDict_dRect!;
        Assert.Equal((0f, -5f), (d[0].mRect.X, d[0].mRect.Y));
        Assert.Equal((110f, -5f), (d[1].mRect.X, d[1].mRect.Y));
        Assert.Equal((0f, -105f), (d[2].mRect.X, d[2].mRect.Y));
        // Index 5 is column 5 % 2 = 1 and row 5 / 2 = 2, hence x = 110 and y = -5 - 2 * 100 =
        // -205.
        Assert.Equal((110f, -205f), (d[5].mRect.X, d[5].mRect.Y));
        // Right after a layout every renderer is hidden; the frame hands them out again.
        Assert.Empty(Active());
        Host.RunFrame();
        Assert.Equal(6, Active().Count);
        Assert.Equal(new Vector2(110, -205), ((RectTransform)Active().Single(r => r.GetDRect()!.Index == 5).Transform).AnchoredPosition);

        List.spaSi = new Vector2(10, 20.5f);
        // Seven entries need four rows. The block is now 80 + 20.5 = 100.5 high; the expected
        // height counts each row as 100 and adds half a block, 50.25, so the fraction survives
        // only in the second part.
        List.InitFirstDataProvider(Goods(7), false);
        Assert.Equal(4 * 100 + 50.25f, ContentRt.SizeDelta.Y);
    }

    [Fact]
    public void ScrollingHandsRenderersToTheRectanglesInTheWindow()
    {
        List.InitFirstDataProvider(Goods(10000), false);
        Host.RunFrame();
        // Rows 0 to 5 touch the window (row 5 through its upper part).
        Assert.Equal(12, Active().Count);
        Rendered.Clear();
        // Row 999 has Y = -5 - 99900 = -99905 and reaches 100 further down to -100005, which is 5
        // past the window's top at -100000. Its first index, 999 * 2 = 1998, is therefore the
        // lowest one shown.
        ContentRt.AnchoredPosition = new Vector2(0, 100000);
        Host.RunFrame();
        var shown = Active().Select(r => r.GetDRect()!.Index).OrderBy(i => i).ToList();
        Assert.Equal(1998, shown[0]);
        Assert.Equal(shown.Count, Rendered.Count);
        // A frame without movement must not render again, so the count stays where the scroll left
        // it.
        Host.RunFrame();
        Assert.Equal(shown.Count, Rendered.Count);
    }

    [Fact]
    public void AWindowThatGrowsRebuildsThePool()
    {
        List.InitFirstDataProvider(Goods(100), false);
        Host.RunFrame();
        // 1200 / 100 gives 12 rows, plus one is 13. Two frames follow because a rebuild hides the
        // renderers and they have to be handed out again before the count of 26 holds.
        Viewport.SizeDelta = new Vector2(220, 1200);
        Host.RunFrame();
        Host.RunFrame();
        Assert.DoesNotContain(Logs, l => l.Type == LogType.Exception);
        Assert.Equal(13, List.maxRedCount);
        Assert.Equal(2 * 13, Active().Count);
    }

    [Fact]
    public void DeletingRenumbersAndRefreshJumps()
    {
        List.InitFirstDataProvider(Goods(30), false);
        // The argument is a serverId, not an index: id 3 sat at index 2, and after the removal id
        // 4 takes that index. An unknown id, as with 99 below, is logged and leaves the data
        // alone.
        List.DelCellData(3);
        Assert.Contains(Logs, l => l.Text == "成功删除>>>serverId：3的物品");
        var data = List.GetDataProvider()!.Cast<IncludeData>().ToList();
        Assert.Equal(29, data.Count);
        Assert.Equal(Enumerable.Range(0, 29), data.Select(e => e.index));
        Assert.Equal(4, ((PackGoodsInfo)data[2].data!).serverId);
        List.DelCellData(99);
        Assert.Contains(Logs, l => l.Text == "找不到delId:99的物品");
        Assert.Equal(29, List.GetDataCount());

        // Refresh the entry at index 20 (row 10) and the list moves to its row.
        List.UpdateCellData(data[20]);
        Host.RunFrames(12);
        // Index 20 is row 10, whose offset is 5 + 10 * 100 = 1005.
        Assert.Equal(1005, ContentRt.AnchoredPosition.Y);
        Assert.Contains(Active(), r => r.GetDRect()!.Index == 20);
    }

    [Fact]
    public void AddingScrollsToTheBottomAndErrorsAreLogged()
    {
        List.InitFirstDataProvider(Goods(4), false);
        // 24 entries fill 12 rows, which end at 5 + 12 * 100 = 1205. Passing true asks for the
        // scroll to the end.
        List.AddListData(Goods(20, 100), true);
        Host.RunFrames(12);
        Assert.Equal(24, List.GetDataCount());
        // The last row's lower edge lies 1205 down: the window's bottom goes there.
        Assert.Equal(1205 - 450, ContentRt.AnchoredPosition.Y);

        // Misuse is reported as a logged exception and does not reach the caller, so the test
        // reads Logs where one might expect Assert.Throws.
        List.ClearData();
        List.RefreshDataProvider();
        Assert.Contains(Logs, l => l.Type == LogType.Exception && l.Text.Contains("dataProviders 为空！请先使用SetDataProvider "));
        var bare = Box("Bare", ContentRt, 10, 10).SceneObject;
        List.redGO = bare;
        List.gridCount = 4;
        List.InitFirstDataProvider(Goods(2), false);
        Assert.Contains(Logs, l => l.Type == LogType.Exception && l.Text.Contains("Render must extend DynamicInfinityItem"));
        Host.RunFrame();
    }
}

public class CilrteWiWindowTests : GoodsListFixture
{
    readonly CilrteWiWindow _window;
    readonly InputField _add, _del, _up;

    public CilrteWiWindowTests()
    {
        // Two parents up from the list is the canvas, so the window starts as a sibling of the
        // viewport.
        var root = Box("Window", List.Transform.Parent!.Parent!, 400, 600);
        InputField Row(string group, string btn, string input)
        {
            var g = Box(group, root, 10, 10);
            Box(btn, g, 10, 10).SceneObject.AddComponent<Button>();
            return Box(input, g, 10, 10).SceneObject.AddComponent<InputField>();
        }
        _add = Row("AddCell", "BtnAdd", "InputAdd");
        _del = Row("DelCell", "BtnDel", "InputDel");
        _up = Row("UpdateCell", "BtnUpdate", "InputUpdate");
        Box("countText", root, 10, 10).SceneObject.AddComponent<Text>();
        var panel = Box("ScrollPanel", root, 10, 10);
        // The scroll view moves under the panel before the window component is added, and the
        // window must then find this same list, as the first test checks. Build the whole tree
        // first.
        Viewport.Transform.SetParent(panel, false);
        _window = root.SceneObject.AddComponent<CilrteWiWindow>();
        Host.RunFrame();
    }

    string Count() => _window.countText!.Value;

    [Fact]
    public void StartsAtFortyFiveFramesWithAnEmptyBag()
    {
        Assert.Equal(45, Application.TargetFrameRate);
        Assert.Same(List, _window.infinity);
        Assert.Equal("当前数量：0", Count());
        // The window changed a process-wide frame rate, so it is set to 60 again for later tests.
        Application.TargetFrameRate = 60;
    }

    /// <summary>
    /// The cases are text, a negative number, a value beyond the int maximum of 2147483647 and a
    /// fraction. Each goes through all three buttons and must change nothing and log no error.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("-3")]
    [InlineData("99999999999")]
    [InlineData("1.5")]
    public void InputsThatAreNoPositiveNumbersAreIgnored(string text)
    {
        List.InitFirstDataProvider(Goods(5), false);
        foreach (var (input, click) in new (InputField, Action)[] { (_add, _window.OnClickBtnAdd), (_del, _window.OnClickBtnDel), (_up, _window.OnClickBtnUpdate) })
        {
            input.Text = text;
            click();
        }
        Assert.Equal(5, List.GetDataCount());
        Assert.Equal("当前数量：5", Count());
        Assert.DoesNotContain(Logs, l => l.Type is LogType.Exception or LogType.Error);
    }

    [Fact]
    public void CountUpRerendersAndSelectionIsClearedWithTheWindow()
    {
        List.InitFirstDataProvider(Goods(5), false);
        Host.RunFrame();
        // The field takes a serverId; id 2 sits at index 1, which is why the renderer for index 1
        // is checked.
        _up.Text = "2";
        _window.OnClickBtnUpdate();
        var cell = Active().Single(r => r.GetDRect()!.Index == 1);
        Assert.Equal("2", cell.Transform.Find("lblNumber")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.Equal("item_1", cell.SceneObject.Name);

        _window.OnClickSellItemIcon(cell.Transform);
        // A second click on the same cell keeps it selected. Only choosing another cell, below,
        // takes the mark away, and index 3 then gives serverId 4.
        _window.OnClickSellItemIcon(cell.Transform);
        Assert.True(cell.Transform.Find("selectIcon")!.SceneObject.ActiveSelf);
        var other = Active().Single(r => r.GetDRect()!.Index == 3);
        _window.OnClickSellItemIcon(other.Transform);
        Assert.False(cell.Transform.Find("selectIcon")!.SceneObject.ActiveSelf);
        Assert.Equal(4, CilrteWiWindow.currPackGoods!.serverId);

        // The selection lives in static fields, so it would survive the window if destroying it
        // did not clear them. The frame lets the destruction run.
        EngineObject.Destroy(_window.SceneObject);
        Host.RunFrame();
        Assert.Null(CilrteWiWindow.currPackGoods);
        Assert.True(CilrteWiWindow.selectSellCell == null);
        Application.TargetFrameRate = 60;
    }
}

public class GoodsAtlasTests : FrameworkFixture
{
    [Fact]
    public void TheBuilderWritesOneIconPerGoodsIdThatTheWindowReadsAsGoods()
    {
        var dir = Directory.CreateTempSubdirectory("goods").FullName;
        var oldDecoder = BuiltIns.ImageDecoder;
        try
        {
            var context = new ContentBuilder.BuildContext(dir, dir, new Dictionary<string, string>());
            Assert.True(new ContentBuilder.Steps.GoodsAtlasStep().Run(context));
            BuiltIns.Root = Path.Combine(dir, "Data", "BuiltIns");
            var sizes = new List<(int, int)>();
            BuiltIns.ImageDecoder = (bytes, name) =>
            {
                // Signature, then IHDR with the width and height.
                Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, bytes[..4]);
                // Eight signature bytes, a four-byte chunk length and the four-byte type put the
                // width at offset 16 and the height at 20, both big-endian.
                sizes.Add((System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20))));
                return new Texture2D(4, 4, name: name);
            };
            var sprites = BuiltIns.LoadAll<Sprite>("equip_atlas");
            Assert.Equal(ContentBuilder.Steps.GoodsAtlasStep.GoodsIds.Select(i => i.ToString(CultureInfo.InvariantCulture)), sprites.Select(s => s.Name));
            Assert.All(sizes, s => Assert.Equal((48, 48), s));
            Assert.NotNull(BuiltIns.Load<Sprite>("equip_atlas/510300"));
            Assert.Equal(new[] { 1, 1, 1, 1, 2, 2, 2, 3, 3, 3 }, ContentBuilder.Steps.GoodsAtlasStep.GoodsIds.Select(CilrteWiWindow.GoodsType));
            // The ids in the atlas map to 1, 2 or 3, so 0 marks an id that belongs to none of
            // these types.
            Assert.Equal(0, CilrteWiWindow.GoodsType(500106));
        }
        finally
        {
            // Back to the default folder of whatever runtime comes next.
            BuiltIns.Root = null!;
            BuiltIns.ImageDecoder = oldDecoder;
            Directory.Delete(dir, true);
        }
    }
}
