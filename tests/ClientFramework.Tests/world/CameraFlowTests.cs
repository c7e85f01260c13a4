/*
 * Tests two camera components by moving scene objects, running frames of a known length and
 * reading back positions and materials. CameraFlow trails a target at an offset and fades the
 * walls that stand between the two, swapping their materials and putting them back afterwards.
 * CameraFollow keeps an orthographic camera inside the edges of a map. The Host, Near and Wall
 * helpers come from WorldFixture. Frame length matters in nearly all expected numbers, because
 * movement and fading both depend on it.
 */
using ClientFramework;
using Engine;
using Xunit;

namespace ClientFramework.Tests.World;

public class CameraFlowTests : WorldFixture
{
    (CameraFlow Rig, SceneObject Role) Rig()
    {
        // The offset set below is subtracted from the target's position, so with the role at the
        // origin the camera stands at (0, 10, -10). The tests place walls at (0, 5, -5), halfway
        // along that line of sight.
        var cam = new SceneObject("SceneCamera");
        cam.AddComponent<Camera>();
        var rig = cam.AddComponent<CameraFlow>();
        var role = new SceneObject("Role");
        role.Transform.Position = new Vector3(0f, 0f, 0f);
        rig.offset = new Vector3(0f, -10f, 10f);
        rig.SetFollowTarget(role);
        rig.SetTransparentTarget(role);
        return (rig, role);
    }

    static float Alpha(Material? m) => m!.GetColor("_Color").A;

    [Fact]
    public void CreationTakesTheAnglesAndBecomesTheInstance()
    {
        var (rig, _) = Rig();
        // The angle of -132 degrees reads back as 228, because the comparison uses the range from
        // 0 to 360.
        Near(new Vector3(36f, 360f - 132f, 1.9f), rig.Transform.LocalEulerAngles, 1e-2f);
        Assert.Same(rig, CameraFlow.GetInstance());

        // A rig destroyed after a newer one was created leaves the newer one in place.
        var second = new SceneObject("Second").AddComponent<CameraFlow>();
        EngineObject.DestroyImmediate(rig.SceneObject);
        Assert.Same(second, CameraFlow.GetInstance());
        EngineObject.DestroyImmediate(second.SceneObject);
        Assert.Null(CameraFlow.GetInstance());
    }

    [Fact]
    public void FollowJumpsThenTrailsBySpeedTimesFrameTime()
    {
        var (rig, role) = Rig();
        // Setting the follow target moves the camera at once, before any frame has run.
        Near(new Vector3(0f, 10f, -10f), rig.Transform.Position);
        role.Transform.Position = new Vector3(5f, 0f, 0f);
        Host.RunFrame(0.1f);
        var goal = new Vector3(5f, 10f, -10f);
        // The step is speed times frame time; 0.42 in a frame of 0.1 s corresponds to a speed of
        // 4.2.
        Near(Vector3.Slerp(new Vector3(0f, 10f, -10f), goal, 0.42f), rig.Transform.Position);

        // A frame of 1 / speed seconds or more lands on the goal (the frame cap is 0.1 s).
        rig.speed = 20f;
        Host.RunFrame(0.1f);
        Near(goal, rig.Transform.Position);

        role.Transform.Position = new Vector3(-3f, 0f, 2f);
        // A direct call goes straight to the goal without a frame: (-3, 0, 2) minus (0, -10, 10)
        // is (-3, 10, -8).
        rig.UpdateTargetPosition();
        Near(new Vector3(-3f, 10f, -8f), rig.Transform.Position);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void AWallBetweenFadesToTheTargetOpacityOverFadeTimeWhateverItsMaterials(int count)
    {
        var (rig, _) = Rig();
        // The red parts differ (0, 0.2, 0.4), so the check further down can tell whether each
        // faded material kept the colour of its own slot.
        var colours = Enumerable.Range(0, count).Select(i => new Color(0.2f * i, 0.5f, 1f, 1f)).ToArray();
        var (_, r) = Wall(new Vector3(0f, 5f, -5f), colours);
        // Kept for the end of the test, where the same materials must be back on the renderer in
        // the same order.
        var before = r.SharedMaterials;
        // The first frame already swaps in the fade materials, but their opacity has hardly moved
        // from 1, so the wall does not jump in brightness.
        Host.RunFrame(0.1f);
        var faded = r.SharedMaterials;
        Assert.Equal(count, faded.Length);
        Assert.All(faded, m => Assert.Equal(CameraFlow.FadeShaderName, m!.Shader.Name));
        Assert.All(faded, m => Assert.True(Alpha(m) > 0.99f));

        // 30 more frames of 0.1 s: the fade reaches 0.2 at 3 s and stays there.
        for (int i = 0; i < 15; i++) Host.RunFrame(0.1f);
        // After 1.5 of 3 seconds the opacity is halfway from 1 to 0.2, which is 0.6.
        Assert.All(r.SharedMaterials, m => Assert.Equal(1f + (0.2f - 1f) * 0.5f, Alpha(m), 3));
        // These frames run past the 3 seconds, so an opacity that kept falling below 0.2 would be
        // caught.
        for (int i = 0; i < 20; i++) Host.RunFrame(0.1f);
        Assert.All(r.SharedMaterials, m => Assert.Equal(0.2f, Alpha(m), 4));
        for (int i = 0; i < count; i++)
        {
            var c = r.SharedMaterials[i]!.GetColor("_Color");
            Assert.Equal(colours[i].R, c.R, 4);
        }

        // Leaving the line of sight restores the materials from before in that frame.
        r.SceneObject.Transform.Position = new Vector3(50f, 5f, -5f);
        Host.RunFrame(0.1f);
        Assert.Equal(before, r.SharedMaterials);
        Assert.Empty(rig.transparentDic);
    }

    [Fact]
    public void EnterAndLeaveCyclesKeepTheMaterialCountFlat()
    {
        Rig();
        var (wall, _) = Wall(new Vector3(0f, 5f, -5f), Color.White, Color.Red);
        // One full cycle runs before the count is taken, so materials created only on first use
        // are already part of the baseline.
        Host.RunFrame();
        wall.Transform.Position = new Vector3(50f, 5f, -5f);
        Host.RunFrame();
        int live = Material.LiveCount;
        for (int i = 0; i < 1000; i++)
        {
            wall.Transform.Position = new Vector3(0f, 5f, -5f);
            Host.RunFrame();
            wall.Transform.Position = new Vector3(50f, 5f, -5f);
            Host.RunFrame();
        }
        // The wall is out of sight again here, as it was for the baseline. A single material left
        // behind per cycle would raise the count by 1000 or more.
        Assert.Equal(live, Material.LiveCount);
    }

    [Fact]
    public void WithoutATargetObjectNothingFadesAndFadedStayFaded()
    {
        var (rig, _) = Rig();
        var (wall, r) = Wall(new Vector3(0f, 5f, -5f), Color.White);
        Host.RunFrame();
        var faded = r.SharedMaterial;
        // Without a target object there is no line of sight to test, so the rig neither restores
        // the wall that has moved away nor fades the new one placed in between.
        rig.targetObject = null;
        wall.Transform.Position = new Vector3(50f, 5f, -5f);
        Host.RunFrames(3);
        Assert.Same(faded, r.SharedMaterial);

        var (_, other) = Wall(new Vector3(0f, 6f, -6f), Color.White);
        Host.RunFrame();
        Assert.Equal("Standard", other.SharedMaterial!.Shader.Name);
    }

    [Fact]
    public void AFadedRendererDestroyedBeforeRestoreDropsItsRecord()
    {
        var (rig, _) = Rig();
        var (wall, _) = Wall(new Vector3(0f, 5f, -5f), Color.White);
        Host.RunFrame();
        Assert.Single(rig.transparentDic);
        // Taken while the wall is faded, so the count includes the one fade material of this
        // one-colour wall. Once the renderer is gone, the next frame must release that material,
        // hence live - 1 below.
        int live = Material.LiveCount;
        EngineObject.DestroyImmediate(wall);
        Host.RunFrame();
        Assert.Empty(rig.transparentDic);
        Assert.Equal(live - 1, Material.LiveCount);
    }
}

public class CameraFollowTests : WorldFixture
{
    /// <summary>
    /// The camera can move by the map size minus the view size. For size 5 the view is 10 high and
    /// 10 × 1280 / 720, about 17.78, wide, so a 40 × 30 map leaves 22.22 by 20, or about 11.11 and
    /// 10 to either side of the centre. A map 10 wide or 8 high is smaller than the view and leaves
    /// 0 on that axis.
    /// </summary>
    [Theory]
    // map width, height, orthographic size → limits (left/right, bottom/top)
    [InlineData(40f, 30f, 5f, 40f - 10f * 1280f / 720f, 20f)]
    [InlineData(10f, 30f, 5f, 0f, 20f)]
    [InlineData(40f, 8f, 5f, 40f - 10f * 1280f / 720f, 0f)]
    public void LimitsComeFromTheMapAndAMapSmallerThanTheViewPinsTheAxis(float w, float h, float size, float a, float b)
    {
        var map = new SceneObject("Map");
        map.AddComponent<MeshFilter>().SharedMesh = BuiltInMeshes.Get(PrimitiveType.Cube);
        map.AddComponent<MeshRenderer>();
        map.Transform.LocalScale = new Vector3(w, h, 1f);
        var cam = new SceneObject("MapCamera");
        cam.AddComponent<Camera>().OrthographicSize = size;
        var follow = cam.AddComponent<CameraFollow>();
        var role = new SceneObject("Role");
        // Far beyond the right and bottom edges, so both axes have to be limited.
        role.Transform.Position = new Vector3(100f, -100f, 0f);
        follow.SetFollowRole(role, map, 0, 0, 0f, 0f, 0f, 0f);
        Assert.Equal(a / 2f, follow.rightBoundary, 3);
        Assert.Equal(-a / 2f, follow.leftBoundary, 3);
        Assert.Equal(b / 2f, follow.topBoundary, 3);
        Assert.Equal(-b / 2f, follow.bottomBoundary, 3);
        // SetFollowRole places the camera on the role without applying the limits; they take
        // effect in the next frame.
        Near(new Vector3(100f, -100f, -20f), cam.Transform.Position);

        // Speed 10 times a frame of 0.1 s makes a full step, so a single frame is enough to reach
        // the limited position.
        follow.SetSpeed(10f);
        Host.RunFrame(0.1f);
        Near(new Vector3(a / 2f, -b / 2f, -20f), cam.Transform.Position, 1e-2f);
        Assert.Same(follow, CameraFollow.GetInstance());
    }
}
