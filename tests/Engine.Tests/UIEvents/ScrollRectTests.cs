/*
 * Checks ScrollRect through simulated input and through its properties: dragging, inertia, elastic
 * and clamped bounds, the wheel, change events, a linked scrollbar, and views with little or no
 * content. Most tests get their view from List, move it with Drag or by setting a position, run
 * frames, and compare the content's AnchoredPosition.Y. In List's set-up that value is 0 at the
 * top and grows as the list scrolls down, while the normalized position runs from 1 at the top to
 * 0 at the bottom. Log messages are collected for the life of each test instance.
 */
using Engine;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UIEvents;

public class ScrollRectTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly List<LogEntry> _logs = new();

    public ScrollRectTests() => Log.MainThreadMessage += _logs.Add;

    public void Dispose()
    {
        // The event belongs to Log and not to this instance, so without this step the handler
        // would stay attached after the test. It comes first so that messages logged while the
        // fixture is taken down are not collected.
        Log.MainThreadMessage -= _logs.Add;
        _ui.Dispose();
    }

    /// <summary>A 300 × 400 view at (100, 100) over a column of rows 30 px high, laid out and fitted.</summary>
    private (ScrollRect Scroll, RectTransform Content) List(int rows, MovementType movement = MovementType.Elastic)
    {
        var view = UiFixture.Graphic("View", _ui.Canvas, 100, 100, 300, 400).SceneObject;
        view.AddComponent<RectMask>();
        var content = new SceneObject("Content", view.Transform).AddComponent<RectTransform>();
        // Anchored along the view's top edge with a top pivot: the width follows the view, and
        // AnchoredPosition.Y is how far the content has moved up. With 200 rows the content is
        // 6000 high, so it can move 6000 - 400 = 5600.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        var group = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.ChildControlWidth = true;
        // Rows keep their 30 px; otherwise spare height would be shared out among them.
        group.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < rows; i++)
        {
            var row = new SceneObject("Row" + i, content.Transform).AddComponent<RectTransform>();
            row.SizeDelta = new Vector2(100, 30);
            row.SceneObject.AddComponent<Image>();
        }
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        // The layout runs after the late step: the second frame sees the laid-out content.
        _ui.Host.RunFrames(2);
        return (scroll, content);
    }

    /// <summary>
    /// Needs at least one point, the press. Each further point gets a frame of its own, so each is
    /// seen as a separate move, and the release gets a last frame without movement.
    /// </summary>
    private void Drag(params (float X, float Y)[] points)
    {
        _ui.Input.Press(new Vector2(points[0].X, points[0].Y));
        _ui.Host.RunFrame();
        foreach (var p in points.Skip(1))
        {
            _ui.Input.MoveMouse(p.X, p.Y);
            _ui.Host.RunFrame();
        }
        _ui.Input.Release();
        _ui.Host.RunFrame();
    }

    [Fact]
    public void TwoHundredRowsAreLaidOutAndTheListStartsAtTheTop()
    {
        var (scroll, content) = List(200);
        Assert.Equal(6000f, content.Rect.Height, 3);
        var last = (RectTransform)content.Transform.GetChild(199);
        // 199 rows lie above this one, and 15 is half a row, down to its middle.
        Assert.Equal(-199 * 30 - 15, last.AnchoredPosition.Y, 3);
        // The group controls the width, so the 100 set in List gives way to the view's 300.
        Assert.Equal(300f, last.Rect.Width, 3);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);
        // The content is exactly as wide as the view, so there is nothing to scroll sideways.
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition);
    }

    [Fact]
    public void DraggingMovesTheContentByThePointerAfterTheThreshold()
    {
        var (scroll, content) = List(200);
        scroll.Inertia = false;
        // Begins at 320 (20 px past the press, over the threshold), then follows the pointer.
        Drag((250, 300), (250, 320), (250, 340), (250, 360), (250, 380), (250, 400));
        Assert.Equal(80f, content.AnchoredPosition.Y, 3);
        Assert.False(scroll.Dragging);
        // With inertia off, further frames must not move the content.
        _ui.Host.RunFrames(10);
        Assert.Equal(80f, content.AnchoredPosition.Y, 3);
        // 80 of 5600 scrolled: 1 - 80 / 5600 is about 0.986.
        Assert.InRange(scroll.VerticalNormalizedPosition, 0.98f, 0.99f);
    }

    [Fact]
    public void InertiaKeepsTheContentMovingAndDecaysAtTheDecelerationRate()
    {
        var (scroll, content) = List(200);
        Drag((250, 200), (250, 220), (250, 240), (250, 260), (250, 280), (250, 300));
        float v0 = scroll.Velocity.Y;
        // Makes sure there is real speed to decay, since the ratio below divides by it.
        Assert.True(v0 > 100f, $"velocity {v0}");
        float y0 = content.AnchoredPosition.Y;
        _ui.Host.RunFrame();
        float v1 = scroll.Velocity.Y;
        // 0.135 is the share of speed left after one second, so a frame of 1/60 s leaves about
        // 0.967 of it.
        Assert.Equal(MathF.Pow(0.135f, 1f / 60f), v1 / v0, 3);
        // The step uses the speed after the decay, v1 and not v0.
        Assert.Equal(y0 + v1 / 60f, content.AnchoredPosition.Y, 2);
        // It comes to rest: below 1 unit per second the velocity is dropped.
        Assert.True(_ui.Host.RunUntil(() => scroll.Velocity == Vector2.Zero, 2000));
        float rest = content.AnchoredPosition.Y;
        _ui.Host.RunFrames(5);
        Assert.Equal(rest, content.AnchoredPosition.Y);
    }

    [Fact]
    public void InertiaSwitchedOffStopsAtRelease()
    {
        var (scroll, content) = List(200);
        scroll.Inertia = false;
        Drag((250, 200), (250, 220), (250, 260), (250, 300));
        float y = content.AnchoredPosition.Y;
        _ui.Host.RunFrames(5);
        Assert.Equal(y, content.AnchoredPosition.Y);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void ElasticContentPulledPastTheTopStretchesLessThanThePullAndSpringsBack()
    {
        var (scroll, content) = List(200);
        scroll.Inertia = false;
        _ui.Input.Press(new Vector2(250, 400));
        _ui.Host.RunFrame();
        // The first move, to 380, only gets past the threshold and begins the drag, so the pull
        // counts from there: 380 - 250 = 130.
        foreach (var y in new[] { 380f, 340f, 300f, 250f })
        {
            _ui.Input.MoveMouse(250, y);
            _ui.Host.RunFrame();
        }
        // Pulled down 130 px past the start: the rubber band gives less.
        float stretched = content.AnchoredPosition.Y;
        // Negative means the content hangs below its start. A full 130 would mean no resistance,
        // and 0 would mean clamping.
        Assert.InRange(stretched, -129f, -1f);
        _ui.Input.Release();
        _ui.Host.RunFrame();
        // One frame after the release the content is already on its way back.
        Assert.True(content.AnchoredPosition.Y > stretched);
        // The elastic return takes about the elasticity time (0.1 s): well within half a second.
        _ui.Host.RunFrames(30);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void ClampedContentStopsAtItsBounds()
    {
        var (scroll, content) = List(200, MovementType.Clamped);
        Drag((250, 400), (250, 380), (250, 300), (250, 200));
        // Pulling down at the top has nowhere to go, so the content does not move at all.
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
        scroll.VerticalNormalizedPosition = 0f;
        // The far end is the content height less the view height, 6000 - 400. The upward drag that
        // follows must not go past it.
        Assert.Equal(5600f, content.AnchoredPosition.Y, 2);
        Drag((250, 200), (250, 220), (250, 300), (250, 400));
        Assert.Equal(5600f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void ValueChangedFiresForCodeMovesOncePerLateStep()
    {
        var (scroll, content) = List(200);
        var seen = new List<Vector2>();
        scroll.OnValueChanged.AddListener(seen.Add);
        // List has already run its frames, so an idle view must stay silent from here on.
        _ui.Host.RunFrames(3);
        Assert.Empty(seen);
        scroll.VerticalNormalizedPosition = 0f;
        // The content moves at once, while the event waits for the next frame.
        Assert.Equal(5600f, content.AnchoredPosition.Y, 2);
        _ui.Host.RunFrame();
        Assert.Single(seen);
        Assert.Equal(0f, seen[0].Y, 4);
        // Moves the content behind the view's back; the view has to notice the change by itself.
        // 2800 of 5600 is the middle.
        content.AnchoredPosition = new Vector2(0, 2800);
        // Two frames but only one more event: an unchanged position is not reported again.
        _ui.Host.RunFrames(2);
        Assert.Equal(2, seen.Count);
        Assert.Equal(0.5f, seen[1].Y, 4);
        Assert.Equal(0.5f, scroll.NormalizedPosition.Y, 4);
    }

    [Fact]
    public void TheWheelScrollsBySensitivity()
    {
        var (scroll, content) = List(200);
        scroll.ScrollSensitivity = 30f;
        // The pointer must be over the view to scroll it. A negative wheel step moves down the
        // list: 2 × 30 = 60, and the step of 1 below takes 30 back.
        _ui.Input.MoveMouse(250, 300).Scroll(new Vector2(0, -2));
        _ui.Host.RunFrame();
        Assert.Equal(60f, content.AnchoredPosition.Y, 3);
        _ui.Input.Scroll(new Vector2(0, 1));
        _ui.Host.RunFrame();
        Assert.Equal(30f, content.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// Up to 13 rows make 390 px, less than the view's 400. With no hidden length, dividing the
    /// offset by the range would be 0 / 0, which is NaN.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(13)]
    public void ContentNoLargerThanTheViewGivesZeroOrOneNeverNaN(int rows)
    {
        var (scroll, content) = List(rows);
        // The content fills the view from its top: view and content bounds coincide.
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition);
        scroll.VerticalNormalizedPosition = 0.5f;
        // NaN put in from outside must not reach the content's position either, and it has to be
        // at 0 after the frames below.
        scroll.NormalizedPosition = new Vector2(float.NaN, float.NaN);
        _ui.Host.RunFrames(30);
        Assert.False(float.IsNaN(scroll.VerticalNormalizedPosition));
        Assert.False(float.IsNaN(content.AnchoredPosition.Y));
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void AScrollViewWithoutContentIsLoggedOnceAndTheFrameGoesOn()
    {
        var view = UiFixture.Graphic("View", _ui.Canvas, 100, 100, 300, 400).SceneObject;
        var scroll = view.AddComponent<ScrollRect>();
        _ui.Host.RunFrames(5);
        // Drag and wheel are tried as well, because handlers that use the content must cope
        // without it and add no second warning.
        Drag((200, 200), (200, 250), (200, 300));
        _ui.Input.Scroll(new Vector2(0, 1));
        _ui.Host.RunFrame();
        Assert.Single(_logs, l => l.Type == LogType.Warning && l.Text.Contains("no content"));
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);
    }

    /// <summary>
    /// Counts the drag calls and passes them on to the base class, without which the content would
    /// not follow the pointer.
    /// </summary>
    private sealed class CountingScroll : ScrollRect
    {
        public int Drags;

        public override void OnDrag(PointerEvent eventData)
        {
            Drags++;
            base.OnDrag(eventData);
        }
    }

    [Fact]
    public void SubclassesExtendTheDragHandlers()
    {
        var view = UiFixture.Graphic("View", _ui.Canvas, 100, 100, 300, 400).SceneObject;
        var content = UiFixture.Rect("Content", view, 100, -500, 300, 1000);
        var scroll = view.AddComponent<CountingScroll>();
        scroll.Content = (RectTransform)content.Transform;
        scroll.Inertia = false;
        _ui.Host.RunFrame();
        // Read after a frame and used as the base below, since this content is placed by hand and
        // not by List.
        float y = ((RectTransform)content.Transform).AnchoredPosition.Y;
        Drag((250, 200), (250, 220), (250, 240), (250, 260));
        // All three moves arrive as drags, including the one that begins the drag. That one moves
        // nothing, so the content travels only 260 - 220 = 40.
        Assert.Equal(3, scroll.Drags);
        Assert.Equal(y + 40f, ((RectTransform)content.Transform).AnchoredPosition.Y, 3);
    }

    [Fact]
    public void ACellWithItsOwnDragHandlerTakesTheDragFromItsScrollView()
    {
        var (scroll, content) = List(200);
        var row = content.Transform.GetChild(2).SceneObject;
        var rec = row.AddComponent<HandlerRecorder>();
        rec.Label = "cell";
        // Trace is static, so an entry left by another test could satisfy the check below.
        HandlerRecorder.Trace.Clear();
        float y = content.AnchoredPosition.Y;
        // Row 2 spans y 410..440 on screen (the view's top is at 500).
        Drag((250, 425), (250, 445), (250, 465));
        // The recorder on the row handles dragging itself and is found before the view, so the
        // list stays where it was.
        Assert.Equal(y, content.AnchoredPosition.Y);
        Assert.Contains("cell.begin", HandlerRecorder.Trace);
    }

    [Fact]
    public void AScrollbarFollowsAndDrivesTheView()
    {
        var (scroll, content) = List(200);
        var track = UiFixture.Graphic("Track", _ui.Canvas, 400, 100, 20, 400).SceneObject;
        var handle = new SceneObject("Handle", track.Transform).AddComponent<RectTransform>();
        handle.SizeDelta = Vector2.Zero;
        handle.SceneObject.AddComponent<Image>();
        var bar = track.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        bar.Direction = ScrollbarDirection.BottomToTop;
        scroll.VerticalScrollbar = bar;
        _ui.Host.RunFrames(2);
        Assert.Equal(1f, bar.Value, 3);
        // The handle's share of the track is the visible share of the content, about 0.067.
        Assert.Equal(400f / 6000f, bar.Size, 3);
        bar.Value = 0f;
        // Setting the bar moves the content at once; in the other direction the bar catches up in
        // the next frame.
        Assert.Equal(5600f, content.AnchoredPosition.Y, 1);
        scroll.VerticalNormalizedPosition = 0.5f;
        _ui.Host.RunFrame();
        Assert.Equal(0.5f, bar.Value, 3);
    }
}
