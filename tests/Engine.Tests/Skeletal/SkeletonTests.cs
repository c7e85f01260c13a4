/*
 * Checks skeletons from parsing through animation to drawn quads, for both the scene component and
 * the UI graphic. Data parses JSON, with Figure as the default, and Skeleton puts it on an object
 * named hero with an animation chosen. The tests then step the host by set frame lengths and read
 * track times, events and vertices. Tracks advance without a camera, but tests that read recorded
 * quads add one. Figure's lengths are in pixels, 100 to a unit, so expected positions are pixel
 * sums divided by 100.
 */
using System.Text;
using Engine;
using Engine.Skeletal;
using Engine.Tests.Rendering;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Skeletal;

public class SkeletonTests : SceneFixture
{
    /// <summary>
    /// The arm bone is listed ahead of its parents, which the ordering test relies on. The slots
    /// name no region, but each has a region of the same name. Moving a bone, slot or keyframe here
    /// changes the numbers expected in the tests below.
    /// </summary>
    public const string Figure = """
        {
          "pixelsPerUnit": 100,
          "regions": { "body": [0, 0, 40, 80], "head": [40, 0, 40, 40], "arm": [80, 0, 20, 60] },
          "bones": [
            { "name": "arm", "parent": "body", "x": 30, "y": 20 },
            { "name": "root" },
            { "name": "body", "parent": "root", "y": 40 }
          ],
          "slots": [
            { "name": "body", "bone": "body" },
            { "name": "head", "bone": "body", "y": 60 },
            { "name": "arm", "bone": "arm", "color": [1, 0.5, 0.5, 1] }
          ],
          "animations": {
            "idle": { "duration": 1, "bones": { "body": { "rotate": [[0, 0], [0.5, 90], [1, 0]] } }, "events": [[0.5, "step"]] },
            "jump": { "duration": 0.5, "bones": { "root": { "translate": [[0, 0, 0], [0.5, 0, 100]] } },
                      "slots": { "head": { "color": [[0, 1, 1, 1, 1], [0.5, 1, 1, 1, 0]] } } }
          }
        }
        """;

    /// <summary>
    /// Raises the cap on frame time so that steps as long as 0.5 seconds reach the animations
    /// whole.
    /// </summary>
    public SkeletonTests() => Engine.Time.MaxFrameDelta = 3f;

    public static SkeletonData Data(string json = Figure) => SkeletonData.Parse(Encoding.UTF8.GetBytes(json), "figure");

    private static SkeletonAnimation Skeleton(string animation = "idle", bool loop = true)
    {
        var s = new SceneObject("hero").AddComponent<SkeletonAnimation>();
        // The data goes in before the animation name, because a name is checked against the loaded
        // animations and an unknown one is refused.
        s.SkeletonData = Data();
        s.Loop = loop;
        s.AnimationName = animation;
        return s;
    }

    /// <summary>
    /// Each row holds a case name, the faulty JSON and a fragment that the exception message must
    /// contain.
    /// </summary>
    public static TheoryData<string, string, string> BadData => new()
    {
        { "cycle", """{"bones":[{"name":"a","parent":"b"},{"name":"b","parent":"a"}]}""", "parent cycle" },
        { "missing parent", """{"bones":[{"name":"a","parent":"ghost"}]}""", "missing parent \"ghost\"" },
        { "region not in atlas", """{"regions":{"x":[0,0,1,1]},"bones":[{"name":"a"}],"slots":[{"name":"s","bone":"a","region":"y"}]}""", "region \"y\", which is not in the atlas" },
        { "unknown bone", """{"bones":[{"name":"a"}],"slots":[{"name":"s","bone":"b"}]}""", "unknown bone" },
        { "not finite", """{"bones":[{"name":"a","x":"1"}]}""", "not a finite number" },
        { "not JSON", "{bones", "not JSON" },
    };

    [Theory]
    [MemberData(nameof(BadData))]
    public void BadSkeletonDataIsRefusedWithAReason(string name, string json, string reason)
    {
        _ = name;
        var e = Assert.Throws<FormatException>(() => Data(json));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void ALongChainOfBonesParsesAndAnEndlessEventLoopIsBounded()
    {
        // Reversed, so each bone comes before its parent, and 50,000 deep, so a parser that
        // recursed once per parent could run out of stack.
        var bones = string.Join(",", Enumerable.Range(0, 50000).Select(i => i == 0 ? "{\"name\":\"b0\"}" : $"{{\"name\":\"b{i}\",\"parent\":\"b{i - 1}\"}}").Reverse());
        var d = Data("{\"bones\":[" + bones + "]}");
        Assert.Equal("b0", d.Bones[0].Name);
        // Sorted parents first, the last bone is b49999 and its parent sits at index 49998.
        Assert.Equal(49998, d.Bones[^1].Parent);

        var s = new SceneObject("tiny").AddComponent<SkeletonAnimation>();
        s.SkeletonData = Data("""{"bones":[{"name":"r"}],"animations":{"blink":{"duration":0.000001,"events":[[0,"e"]]}}}""");
        s.AnimationName = "blink";
        int events = 0;
        s.AnimationEvent += (_, _) => events++;
        s.TimeScale = 1e6f;
        // Half a second at a scale of a million is 500,000 seconds of track time, or about 5 ×
        // 10^11 passes of a one-microsecond loop. The frame must stop at 64 events or fewer.
        Host.RunFrame(0.5f);
        Assert.InRange(events, 1, 64);
    }

    [Fact]
    public void BonesArePosedParentsFirstWhateverTheirOrderInTheFile()
    {
        var d = Data();
        Assert.Equal(new[] { "root", "body", "arm" }, d.Bones.Select(b => b.Name));
        // Parents are indices into the sorted list, with -1 for a root, and each points to an
        // earlier bone.
        Assert.Equal(new[] { -1, 0, 1 }, d.Bones.Select(b => b.Parent));
    }

    [Fact]
    public void OneQuadPerSlotEveryFrameFollowingTheAnimation()
    {
        AddCamera("cam", 0f, -1);
        var s = Skeleton();
        Host.RunFrame(0.25f);
        var d = Recorder.Of("hero").Single();
        Assert.Equal(SceneDrawKind.Skeleton, d.Kind);
        // Three slots with four corners each.
        Assert.Equal(12, d.VertexCount);
        var first = d.Quads.ToArray();
        // Half-way through idle the body is turned a quarter: the head sits left of the body bone.
        Host.RunFrame(0.25f);
        var q = Recorder.Of("hero").Single().Quads;
        // The head is the second slot, so its corners are 4 to 7, and 4 and 6 are opposite ones.
        // The body is at (0, 40) pixels; the head's offset of (0, 60) turned by 90 degrees is
        // (-60, 0), giving (-60, 40), or (-0.6, 0.4) units.
        var headCentre = (q[4] + q[6]) * 0.5f;
        Assert.Equal(-0.6f, headCentre.X, 3);
        Assert.Equal(0.4f, headCentre.Y, 3);
        Assert.NotEqual(first[4], q[4]);
        Assert.Equal(0.5f, s.Track0.TrackTime, 4);
    }

    [Fact]
    public void TheVertexHookSquashesTheQuadsBeforeTheyAreDrawn()
    {
        AddCamera("cam", 0f, -1);
        var s = Skeleton();
        // Held at the setup pose.
        s.TimeScale = 0f;
        s.PostProcessVertices += q =>
        {
            // The loop variable is a ref, so assigning to it changes the quad positions
            // themselves; a plain variable could not.
            foreach (ref var p in q.Positions) p = new Vector3(p.X, p.Y * 0.5f, p.Z);
        };
        var calls = 0;
        s.PostProcessVertices += _ => calls++;
        Host.RunFrames(3, 0.1f);
        // The hook runs once per frame, even though a time scale of zero keeps the pose from
        // changing.
        Assert.Equal(3, calls);
        var q = Recorder.Of("hero").Single().Quads;
        float top = q.Max(p => p.Y);
        // The head's top at 40 + 60 + 20 pixels stands at half of 1.2 units.
        Assert.Equal(0.6f, top, 2);
    }

    [Fact]
    public void ACopyOfATemplateDrawsAndPlaysTheTemplatesAnimation()
    {
        AddCamera("cam", 0f, -1);
        var s = Skeleton();
        var copy = EngineObject.Instantiate(s.SceneObject);
        Host.RunFrame(0.25f);
        var c = copy.GetComponent<SkeletonAnimation>()!;
        Assert.Equal("idle", c.AnimationName);
        // The copy plays by itself from the start, so one frame of 0.25 seconds puts its own track
        // at 0.25.
        Assert.Equal(0.25f, c.Track0.TrackTime, 4);
        // Summing both names makes the count hold whether or not the copy's name gets a suffix.
        Assert.Equal(2, Recorder.Of("hero").Count() + Recorder.Of("hero(Clone)").Count());
    }

    [Fact]
    public void ATemplateMakesNoMaterialItsCopiesFreeTheirOwn()
    {
        // A template's tree never runs its destroy hooks, so a material made for it would outlive its bundle.
        int before = Material.LiveCount;
        var template = SceneObject.CreateTemplate("hero", null);
        template.AddComponent<SkeletonAnimation>().SkeletonData = Data();
        // Giving a template its data must make no material; one appears only for the live copy,
        // once a frame has run.
        Assert.Equal(before, Material.LiveCount);
        var copy = EngineObject.Instantiate(template);
        Host.RunFrame(0.1f);
        Assert.NotNull(copy.GetComponent<SkeletonAnimation>()!.SharedMaterial);
        EngineObject.Destroy(copy);
        EngineObject.DestroyImmediate(template);
        Host.RunFrame(0.1f);
        // Back at the baseline, so destroying the copy also freed the material made for it.
        Assert.Equal(before, Material.LiveCount);
    }

    [Fact]
    public void AnUnknownAnimationKeepsTheCurrentOneWithOneLog()
    {
        var s = Skeleton();
        Host.RunFrame(0.3f);
        s.AnimationName = "fly";
        Assert.Equal("idle", s.AnimationName);
        // The refused name must not restart the track, so its time stays at 0.3.
        Assert.Equal(0.3f, s.Track0.TrackTime, 4);
        Assert.Single(Logs, l => l.Text.Contains("no animation \"fly\""));
    }

    [Fact]
    public void AOneShotTrackCompletesOnceAndHoldsItsLastPose()
    {
        var s = Skeleton("jump", loop: false);
        int completed = 0;
        s.Complete += _ => completed++;
        // The track passes its 0.5 second length in the third frame, at 0.6. The fourth frame, at
        // 0.8, must not raise Complete again, and the animation time stays at 0.5.
        Host.RunFrames(4, 0.2f);
        Assert.True(s.Track0.IsComplete);
        Assert.Equal(1, completed);
        Assert.Equal(0.5f, s.Track0.AnimationTime, 4);
        AddCamera("cam", 0f, -1);
        Host.RunFrame(0.1f);
        var q = Recorder.Of("hero").Single().Quads;
        // Root lifted by 100 pixels.
        Assert.Equal(1f + 0.4f - 0.4f, q.Take(4).Min(p => p.Y), 3);
    }

    [Fact]
    public void EventsFireOnEveryLoopPassAndTimeScaleSpeedsTheTrack()
    {
        var s = Skeleton();
        var seen = new List<string>();
        s.AnimationEvent += (_, e) => seen.Add(e);
        s.TimeScale = 2f;
        // Six frames of 0.25 seconds at double speed make 3 seconds, so the event at 0.5 fires at
        // 0.5, 1.5 and 2.5.
        Host.RunFrames(6, 0.25f);
        Assert.Equal(3f, s.Track0.TrackTime, 4);
        Assert.Equal(new[] { "step", "step", "step" }, seen);
    }

    [Fact]
    public void TheUiGraphicTakesItsStartingSettingsAtTheNextInitialise()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var go = new SceneObject("role", canvas.Transform);
        go.AddComponent<RectTransform>();
        var g = go.AddComponent<SkeletonGraphic>();
        g.SkeletonData = Data();
        g.StartingAnimation = "idle";
        g.Initialize(true);
        Host.RunFrame(0.1f);
        Assert.Equal("idle", g.Track0.AnimationName);
        Assert.Equal(12, g.Mesh.VertexCount);

        g.StartingAnimation = "jump";
        g.StartingLoop = false;
        // Running a frame does not pick up the new starting settings; idle goes on until
        // Initialize is called again.
        Host.RunFrame(0.1f);
        Assert.Equal("idle", g.Track0.AnimationName);
        g.Initialize(true);
        Assert.Equal("jump", g.Track0.AnimationName);
        Assert.False(g.Track0.Loop);

        g.Color = new Color(1f, 0f, 0f, 1f);
        Host.RunFrame(0.1f);
        // The graphic's colour tints the vertices. Vertex 0 belongs to the body slot, which has no
        // colour of its own, so pure red comes through as 255 and 0.
        Assert.Equal(255, g.Mesh.GetVertex(0).Color.R);
        Assert.Equal(0, g.Mesh.GetVertex(0).Color.G);
    }
}
