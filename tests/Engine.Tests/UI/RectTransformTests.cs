/*
 * Pins down how a RectTransform turns anchors, pivot, anchored position and size delta into a
 * local position and a rect, and how it behaves when its parent changes. The tests build small
 * trees with the Parent helper, set the layout values on children and compare the result with
 * hand-computed numbers. A table of cases covers the basic formula; the other tests cover
 * resizing, offsets, world corners, copying and reparenting. RectCounter, at the end, lets a test
 * count rect change callbacks. A headless host must exist while scene objects are built, so each
 * test instance owns one.
 */
using Engine;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class RectTransformTests : IDisposable
{
    private readonly HeadlessHost _host = EngineHost.CreateHeadless();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a root without a parent, so there is no outer rect to stretch against and the size
    /// delta is the size itself. The pivot decides where local zero lies: with 200x100 and pivot
    /// (.5, .5) the rect runs from (-100, -50) to (100, 50).
    /// </summary>
    private static RectTransform Parent(float w, float h, float pivotX, float pivotY)
    {
        var p = new SceneObject("parent").AddComponent<RectTransform>();
        p.Pivot = new Vector2(pivotX, pivotY);
        p.SizeDelta = new Vector2(w, h);
        return p;
    }

    // parent w, h, pivot | anchorMin | anchorMax | pivot | anchored | sizeDelta => local x, y, rect w, h
    public static TheoryData<float[], float[]> Cases => new()
    {
        // centred anchors in a centred parent: the anchored position is the local position
        { new float[] { 200, 100, .5f, .5f, .5f, .5f, .5f, .5f, .5f, .5f, 10, 20, 50, 40 }, new float[] { 10, 20, 50, 40 } },
        // bottom-left anchors in a centred parent
        { new float[] { 200, 100, .5f, .5f, 0, 0, 0, 0, 0, 0, 0, 0, 50, 40 }, new float[] { -100, -50, 50, 40 } },
        // top-right anchors, pivot top-right, offset inwards
        { new float[] { 200, 100, .5f, .5f, 1, 1, 1, 1, 1, 1, -5, -5, 50, 40 }, new float[] { 95, 45, 50, 40 } },
        // parent pivot bottom-left moves the parent rect's origin
        { new float[] { 200, 100, 0, 0, .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 50, 40 }, new float[] { 100, 50, 50, 40 } },
        // full stretch with a 10 px margin on each side
        { new float[] { 200, 100, .5f, .5f, 0, 0, 1, 1, .5f, .5f, 0, 0, -20, -20 }, new float[] { 0, 0, 180, 80 } },
        // horizontal stretch, bottom edge, pivot bottom
        { new float[] { 200, 100, .5f, .5f, 0, 0, 1, 0, .5f, 0, 0, 10, 0, 30 }, new float[] { 0, -40, 200, 30 } },
        // stretch over the left half, pivot left
        { new float[] { 200, 100, 0, 1, 0, 0, .5f, 1, 0, .5f, 0, 0, 0, 0 }, new float[] { 0, -50, 100, 100 } },
        // zero-size parent: anchors collapse, the size delta is the size
        { new float[] { 0, 0, .5f, .5f, 0, 0, 1, 1, .5f, .5f, 3, 4, 10, 10 }, new float[] { 3, 4, 10, 10 } },
    };

    /// <summary>
    /// Size is the parent's size times the anchor span, plus the size delta. Position is the point
    /// between the anchors picked by the child's pivot, plus the anchored position. For the bottom
    /// edge row: width 200 * (1 - 0) + 0 = 200, height 100 * 0 + 30 = 30, y = -50 + 10 = -40.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Layout_follows_anchors_pivot_and_parent(float[] a, float[] expected)
    {
        var parent = Parent(a[0], a[1], a[2], a[3]);
        var child = new SceneObject("child", parent.Transform).AddComponent<RectTransform>();
        child.AnchorMin = new Vector2(a[4], a[5]);
        child.AnchorMax = new Vector2(a[6], a[7]);
        child.Pivot = new Vector2(a[8], a[9]);
        child.AnchoredPosition = new Vector2(a[10], a[11]);
        child.SizeDelta = new Vector2(a[12], a[13]);

        Assert.Equal(expected[0], child.LocalPosition.X, 3);
        Assert.Equal(expected[1], child.LocalPosition.Y, 3);
        Assert.Equal(expected[2], child.Rect.Width, 3);
        Assert.Equal(expected[3], child.Rect.Height, 3);
        // The rect is measured from the child's own pivot, so its left edge is minus pivot times
        // width: pivot 1 and width 50 give -50.
        Assert.Equal(-a[8] * expected[2], child.Rect.X, 3);
        // Both sides stay consistent: the anchored position reads back as written.
        Assert.Equal(a[10], child.AnchoredPosition.X, 3);
        Assert.Equal(a[11], child.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Parent_resize_moves_anchored_children_and_stretches_stretched_ones()
    {
        var parent = Parent(200, 100, .5f, .5f);
        var corner = new SceneObject("corner", parent.Transform).AddComponent<RectTransform>();
        corner.AnchorMin = corner.AnchorMax = new Vector2(1, 1);
        corner.AnchoredPosition = new Vector2(-10, -10);
        var fill = new SceneObject("fill", parent.Transform).AddComponent<RectTransform>();
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        fill.SizeDelta = new Vector2(-20, -20);
        var grandchild = new SceneObject("inner", fill.Transform).AddComponent<RectTransform>();
        grandchild.AnchorMin = Vector2.Zero;
        grandchild.AnchorMax = Vector2.One;
        grandchild.SizeDelta = Vector2.Zero;
        int rectChanges = 0;
        // Added after the layout is set up, so the setup calls are not counted and the total
        // reflects the parent's resize alone.
        grandchild.SceneObject.AddComponent<RectCounter>().Changed = () => rectChanges++;

        parent.SizeDelta = new Vector2(400, 300);

        // The parent's top-right corner is now at (200, 150); the offset of (-10, -10) gives (190,
        // 140). The cast drops z.
        Assert.Equal(new Vector2(190, 140), (Vector2)corner.LocalPosition);
        Assert.Equal(new Vector2(-10, -10), corner.AnchoredPosition);
        // 400 - 20 by 300 - 20. The grandchild has a zero size delta and full stretch, so it takes
        // the same size, which shows that the resize travels down two levels.
        Assert.Equal(new Vector2(380, 280), fill.Rect.Size);
        Assert.Equal(new Vector2(380, 280), grandchild.Rect.Size);
        // One resize of the root must reach the grandchild as one callback, not one for each level
        // passed.
        Assert.Equal(1, rectChanges);
    }

    [Fact]
    public void Offsets_and_size_with_anchors_round_trip()
    {
        var parent = Parent(200, 100, .5f, .5f);
        var child = new SceneObject("child", parent.Transform).AddComponent<RectTransform>();
        child.AnchorMin = new Vector2(0, 0);
        child.AnchorMax = new Vector2(1, 1);
        // OffsetMin runs from the parent's lower-left corner and OffsetMax from its upper-right,
        // so inward is positive for the first and negative for the second. The size becomes 200 -
        // 10 - 30 = 160 by 100 - 5 - 15 = 80.
        child.OffsetMin = new Vector2(10, 5);
        child.OffsetMax = new Vector2(-30, -15);
        Assert.Equal(new Vector2(10, 5), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -15), child.OffsetMax);
        Assert.Equal(new Vector2(160, 80), child.Rect.Size);
        // Rect in parent space: from -100+10 to 100-30 horizontally.
        Assert.Equal(-90f, child.LocalPosition.X + child.Rect.XMin, 3);
        Assert.Equal(70f, child.LocalPosition.X + child.Rect.XMax, 3);

        // The anchors stay 200 apart, so a width of 50 is reached through a size delta of -150.
        // The IsStretched check below shows that the anchors were not pulled together.
        child.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 50);
        Assert.Equal(50f, child.Rect.Width, 3);
        Assert.True(child.IsStretched(RectAxis.Horizontal));
    }

    [Fact]
    public void World_corners_follow_rotation_scale_and_3d_position()
    {
        var parent = Parent(200, 100, .5f, .5f);
        parent.LocalPosition = new Vector3(100, 50, 0);
        var child = new SceneObject("child", parent.Transform).AddComponent<RectTransform>();
        child.SizeDelta = new Vector2(20, 10);
        child.AnchoredPosition3D = new Vector3(0, 0, 5);
        child.LocalRotation = Quaternion.Euler(0, 0, 90);
        child.LocalScale = new Vector3(2, 2, 2);
        // The caller supplies the array of four; index 0 is the bottom-left corner and index 2 the
        // top-right one, named in the rect's own frame before rotation.
        var c = new Vector3[4];
        child.GetWorldCorners(c);
        // bottom-left (-10,-5) scaled (-20,-10), turned 90° about z to (10,-20), plus the parent's position.
        MathAssert(new Vector3(110, 30, 5), c[0]);
        // Top-right (10, 5) scales to (20, 10), turns to (-10, 20), and the parent's (100, 50)
        // brings it to (90, 70).
        MathAssert(new Vector3(90, 70, 5), c[2]);
        Assert.Equal(5f, child.AnchoredPosition3D.Z, 3);
    }

    /// <summary>
    /// Compares by distance with a tolerance of 0.001, because rotating through a quaternion leaves
    /// rounding errors that exact equality would reject.
    /// </summary>
    private static void MathAssert(Vector3 expected, Vector3 actual)
    {
        Assert.True((expected - actual).Magnitude < 1e-3f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Copies_keep_the_rect()
    {
        var parent = Parent(200, 100, .5f, .5f);
        var child = new SceneObject("child", parent.Transform).AddComponent<RectTransform>();
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.Pivot = new Vector2(0, 1);
        child.SizeDelta = new Vector2(30, 20);
        child.AnchoredPosition = new Vector2(5, -5);
        // Copies the whole tree from the parent down, so the child is fetched from the copy by
        // index. The cast works because a UI object's transform is its RectTransform.
        var copy = EngineObject.Instantiate(parent.SceneObject);
        var cc = (RectTransform)copy.Transform.GetChild(0);
        Assert.Equal(child.AnchorMin, cc.AnchorMin);
        Assert.Equal(child.Pivot, cc.Pivot);
        Assert.Equal(child.Rect, cc.Rect);
        Assert.Equal(new Vector2(5, -5), cc.AnchoredPosition);
    }

    [Fact]
    public void Reparenting_without_world_pose_keeps_the_anchored_position()
    {
        var parent = Parent(400, 200, .5f, .5f);
        // A panel template anchored to the lower-left corner, built away from any parent.
        var template = SceneObject.CreateTemplate("panel");
        // The layout values are set while there is no parent rect to resolve them against; they
        // must survive until the copy gets a parent below.
        var rt = template.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(50, 40);
        rt.AnchoredPosition = new Vector2(10, 20);
        var stretched = SceneObject.CreateTemplate("fill", rt).AddComponent<RectTransform>();
        stretched.AnchorMin = Vector2.Zero;
        stretched.AnchorMax = Vector2.One;
        stretched.SizeDelta = Vector2.Zero;

        var copy = EngineObject.Instantiate(template, parent.Transform).GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(10, 20), copy.AnchoredPosition);
        // The parent's lower-left corner is (-200, -100), and the anchored (10, 20) is added to
        // it. Had the template's old local position been kept instead, the panel would stand
        // elsewhere.
        Assert.Equal(new Vector3(-190, -80, 0), copy.LocalPosition);
        var fill = copy.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!;
        // The nested fill is stretched with no margin, so it must pick up the panel's width of 50.
        Assert.Equal(50f, fill.Rect.Width, 3);

        // Keeping the world pose keeps where it stands instead.
        var other = Parent(100, 100, 0, 0);
        var world = copy.Transform.Position;
        // With true, the world position wins and the values relative to the parent have to give
        // way, the reverse of the instantiate call above.
        copy.Transform.SetParent(other.Transform, true);
        Assert.Equal(world, copy.Transform.Position);
    }

}

/// <summary>
/// Exposes the protected OnRectChanged callback as a delegate, so a test can observe it without a
/// component class of its own.
/// </summary>
public class RectCounter : Component
{
    /// <summary>
    /// Null until a test assigns it; callbacks raised before that, such as during AddComponent, are
    /// dropped.
    /// </summary>
    public Action? Changed;

    protected override void OnRectChanged() => Changed?.Invoke();

}
