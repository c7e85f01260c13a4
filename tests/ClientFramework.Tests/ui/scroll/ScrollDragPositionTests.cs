/*
 * Checks ScrollDragPosition, which turns a free scroll view into pages 720 units wide. Build sets
 * it up through Lua with a start position, a page and a page count, and DragTo plays a drag by
 * moving the content between the begin and end calls. The end of a drag picks the page and its
 * target, reports the page to the script, and later frames glide the content there.
 */
using ClientFramework;
using Engine;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

public class ScrollDragPositionTests : ScrollHelpersFixture
{
    private ScrollDragPosition Swiper = null!;
    private RectTransform Content = null!;

    private void Build(float startX = 0, int page = 1, int pages = 3, bool callback = true)
    {
        var (view, content) = ScrollView<ScrollRect>("Pages", Canvas.Transform, new Vector2(720, 400));
        Content = content;
        Swiper = view.SceneObject.AddComponent<ScrollDragPosition>();
        Swiper.contanier = content;
        Lua.SetGlobal("swiper", Swiper);
        Run($"swiper:SetStartPos({startX}, {page}) swiper:SetMaxCount({pages})");
        if (callback)
        {
            Run("swiper:AddCallBack(Hooks.Rec)");
        }
    }

    /// <summary>
    /// The pointer event is the same at both ends, so only the distance the content moved can
    /// decide the page.
    /// </summary>
    private void DragTo(float x)
    {
        var e = Pointer(Vector2.Zero);
        Swiper.OnBeginDrag(e);
        Content.AnchoredPosition = new Vector2(x, Content.AnchoredPosition.Y);
        Swiper.OnEndDrag(e);
    }

    [Theory]
    [InlineData(1, 0f, -181f, 2, -720f)]
    [InlineData(1, 0f, -179f, 1, 0f)]
    [InlineData(1, 0f, 400f, 1, 0f)]
    [InlineData(3, -1440f, -1700f, 3, -1440f)]
    [InlineData(2, -720f, -500f, 1, 0f)]
    public void DragEndTurnsAtMostOnePageAndAlwaysReports(int page, float start, float end, int expectedPage, float expectedTarget)
    {
        // Page n rests at -(n - 1) × 720. Moving 181 left from page 1 turns the page and 179 does
        // not; 220 right from page 2 goes back to page 1. On the first and last pages a drag
        // outwards stays put, yet the page is still reported.
        Build(start, page);
        DragTo(end);
        Assert.Equal(expectedPage, Swiper.index);
        Assert.Equal(expectedTarget, Swiper.mTargetStartPox);
        Assert.Equal(expectedPage.ToString(System.Globalization.CultureInfo.InvariantCulture), Take());
    }

    [Fact]
    public void ContentGlidesToThePageBetweenDragsAndHoldsStillDuringOne()
    {
        Build();
        DragTo(-300);
        Content.AnchoredPosition = new Vector2(-300, 15);
        Host.RunFrame(1f / 60);
        var x = Content.AnchoredPosition.X;
        Assert.InRange(x, -720f, -300.01f);
        // Each frame covers 7 × the frame time of the remaining way: 420 units are left to -720,
        // so the first frame moves 49, to -349.
        Assert.Equal(-300 + (-420) * (7f / 60), x, 2);
        Assert.Equal(15f, Content.AnchoredPosition.Y);
        Host.RunFrames(200, 1f / 60);
        Assert.Equal(-720f, Content.AnchoredPosition.X, 1);

        // Once a drag has begun the glide must pause, or it would pull the content out from under
        // the finger.
        Swiper.OnBeginDrag(Pointer(Vector2.Zero));
        Content.AnchoredPosition = new Vector2(-100, 15);
        Host.RunFrames(5, 1f / 60);
        Assert.Equal(-100f, Content.AnchoredPosition.X);
    }

    [Fact]
    public void WithoutAPageCountADragEndLeavesTheContentWhereItIs()
    {
        // With a page count of 0 there is no page to turn to, so the drag end neither moves the
        // content nor calls the script.
        Build(pages: 0);
        DragTo(-300);
        Host.RunFrames(10, 1f / 60);
        Assert.Equal(-300f, Content.AnchoredPosition.X);
        Assert.Equal("", Take());
    }

    [Fact]
    public void ClicksTurnOnePageEitherWayAndAMissingCallbackIsSkipped()
    {
        Build(callback: false);
        // No callback is registered yet, so this click must turn the page without trying to call
        // one. The later clicks go to page 3 and back to 2, which gives "3 2".
        Swiper.ClickRight();
        Assert.Equal((2, -720f), (Swiper.index, Swiper.mTargetStartPox));
        Run("swiper:AddCallBack(Hooks.Rec)");
        Run("swiper:ClickRight() swiper:ClickLeft()");
        Assert.Equal((2, -720f), (Swiper.index, Swiper.mTargetStartPox));
        Assert.Equal("3 2", Take());
    }
}
