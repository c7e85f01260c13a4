using Engine;
using Xunit;

namespace Engine.Tests.PhysicsQueries;

public class FrustumTests : IDisposable
{
    private readonly HeadlessHost _host = EngineHost.CreateHeadless(new HeadlessOptions { ScreenWidth = 400, ScreenHeight = 300 });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The brute-force answer from the projection itself: a box is outside when all eight corners lie
    /// beyond the same side of clip space (x, y, z outside [-w, w]).
    /// </summary>
    private static bool CornerTest(Camera cam, Bounds b)
    {
        var view = cam.WorldToCameraMatrix;
        var proj = cam.ProjectionMatrix;
        var clips = new List<Vector4>();
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            var v = view.MultiplyPoint3x4(corner);
            clips.Add(proj * new Vector4(v.X, v.Y, v.Z, 1f));
        }
        for (int axis = 0; axis < 3; axis++)
        {
            if (clips.All(c => c[axis] < -c.W) || clips.All(c => c[axis] > c.W)) return false;
        }
        return true;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Boxes_against_the_planes_agree_with_the_corner_test(bool orthographic)
    {
        var so = new SceneObject("Cam");
        so.Transform.Position = new Vector3(1, 2, -3);
        so.Transform.EulerAngles = new Vector3(15, -20, 5);
        var cam = so.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 3;
        cam.FieldOfView = 50;
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 30f;
        var planes = cam.GetFrustumPlanes();
        Assert.Equal(6, planes.Length);
        // Every plane faces the inside: the view's centre is in front of all of them.
        var centre = so.Transform.Position + so.Transform.Forward * 10f;
        Assert.All(planes, p => Assert.True(p.GetDistanceToPoint(centre) > 0f));

        var rng = new EngineRandom(11);
        int inside = 0, outside = 0, disagreements = 0;
        for (int i = 0; i < 3000; i++)
        {
            float spread = orthographic ? 6f : 25f;
            var c = so.Transform.Position + new Vector3(rng.Range(-spread, spread), rng.Range(-spread, spread), rng.Range(-10f, 40f));
            var b = new Bounds(c, new Vector3(rng.Range(0f, 3f), rng.Range(0f, 3f), rng.Range(0f, 3f)));
            bool planesSay = Frustum.Intersects(planes, b);
            bool cornersSay = CornerTest(cam, b);
            // Neither test is exact near the frustum's edges, where a box can straddle two planes
            // without touching the view: the plane test keeps such boxes, it never drops a visible one.
            if (cornersSay) Assert.True(planesSay, $"visible box {b} dropped");
            if (planesSay != cornersSay) disagreements++;
            if (planesSay) inside++;
            else outside++;
        }
        Assert.True(inside > 300 && outside > 300);
        Assert.Equal(0, disagreements);
    }

    [Fact]
    public void Hidden_two_d_colliders_are_tested_by_their_bounds()
    {
        var cam = new SceneObject("GuiCamera").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        cam.Transform.Position = new Vector3(0, 0, -10);
        var planes = cam.GetFrustumPlanes();
        var item = new SceneObject("Item");
        var box = item.AddComponent<BoxCollider2D>();
        box.Offset = new Vector2(1, 0);
        box.Size = new Vector2(2, 2);
        item.Transform.LocalScale = new Vector3(2, 1, 1);
        Assert.Equal(new Vector3(2, 0, 0), box.Bounds.Center);
        Assert.Equal(new Vector3(2, 1, 0), box.Bounds.Extents);
        Assert.True(Frustum.Intersects(planes, box.Bounds));
        item.SetActive(false);
        item.Transform.Position = new Vector3(20, 0, 0);
        Assert.False(Frustum.Intersects(planes, box.Bounds));
        item.Transform.Position = new Vector3(8.5f, 0, 0);
        // The box now starts at x = 8.5; the view ends at 5 × 4/3.
        Assert.False(Frustum.Intersects(planes, box.Bounds));
        item.Transform.Position = new Vector3(4, 0, 0);
        Assert.True(Frustum.Intersects(planes, box.Bounds));
        // 2D colliders are not hit by 3D rays.
        item.SetActive(true);
        Assert.False(Physics.Raycast(new Ray(new Vector3(6, 0, -5), Vector3.Forward), 100f, -1, out _));
    }
}
