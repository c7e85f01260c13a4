/*
 * Checks how particle effects are turned into recorded draws: billboards, stretched quads, sorting
 * against a canvas, and no draw without particles. The Effect helper builds a system and its
 * renderer and simulates half a second up front, so particles exist before the first frame. Tests
 * then adjust the system or renderer, draw, and inspect quads or draw order.
 */
using Engine;
using Engine.Particles;
using Engine.Tests.Rendering;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Particles;

public class ParticleRendererTests : SceneFixture
{
    private static ParticleRenderer Effect(string name, Vector3 at, int order = 0)
    {
        var go = new SceneObject(name);
        go.Transform.Position = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.RandomSeed = 3;
        ps.StartSpeed = 1f;
        ps.StartSize = 0.5f;
        ps.RateOverTime = 20f;
        var r = go.AddComponent<ParticleRenderer>();
        r.SharedMaterial = EffectShaders.NewMaterial(null, name + " mat");
        r.SortingOrder = order;
        // Half a second at 20 a second gives the effect something to draw. Simulate also leaves
        // the system paused, so a later frame does not change the particles.
        ps.Simulate(0.5f);
        return r;
    }

    [Fact]
    public void BillboardsFaceTheCameraOneQuadPerParticle()
    {
        var cam = AddCamera("cam", 0f, -1);
        // Turning the camera makes the test meaningful: a quad that just faced world z would score
        // cos 30° = 0.87 against the forward axis and miss the 0.999 limit.
        cam.Transform.Rotation = Quaternion.Euler(0f, 30f, 0f);
        var r = Effect("fire", new Vector3(0f, 0f, 5f));
        Host.RunFrame();
        var d = Recorder.Of("fire").Single();
        Assert.Equal(SceneDrawKind.Particles, d.Kind);
        Assert.Equal("Particles/Alpha Blended", d.Shader);
        Assert.Equal(r.System!.ParticleCount * 4, d.VertexCount);
        var fwd = cam.Transform.Forward;
        for (int i = 0; i + 3 < d.Quads.Count; i += 4)
        {
            var normal = Vector3.Cross(d.Quads[i + 1] - d.Quads[i], d.Quads[i + 3] - d.Quads[i]);
            // The absolute value accepts either corner order, since the normal may point towards
            // the camera or away from it.
            Assert.True(MathF.Abs(Vector3.Dot(normal.Normalized, fwd)) > 0.999f);
            // Half a unit across: the start size.
            Assert.Equal(0.5f, (d.Quads[i + 3] - d.Quads[i]).Magnitude, 3);
        }
    }

    [Fact]
    public void StretchedQuadsLieAlongTheVelocity()
    {
        AddCamera("cam", 0f, -1);
        var r = Effect("bolt", new Vector3(0f, 0f, 5f));
        r.System!.Shape = ParticleShapeType.Edge;
        // The helper has already simulated with the earlier shape, so the system has to run again
        // for its particles to come from the edge.
        r.System.Simulate(0.5f);
        r.RenderMode = ParticleRenderMode.Stretch;
        // With a start size of 0.5 this gives quads 0.5 * 3 = 1.5 units long.
        r.LengthScale = 3f;
        Host.RunFrame();
        var q = Recorder.Of("bolt").Single().Quads;
        // Edge particles move along +y: tail to head is straight up and three sizes long.
        var axis = q[1] - q[0];
        Assert.Equal(1.5f, axis.Magnitude, 3);
        Assert.True(axis.Normalized.Y > 0.999f);
    }

    [Fact]
    public void EffectsSortAboveOrBelowACameraCanvasByOrder()
    {
        var cam = AddCamera("GuiCamera", 0f, -1);
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.SortingOrder = 10;
        var panel = new SceneObject("panel", canvasObject.Transform);
        panel.AddComponent<RectTransform>().SizeDelta = new Vector2(100f, 100f);
        panel.AddComponent<Image>();
        // Both effects share one position, so the sorting orders 9, 10 and 11 decide the sequence.
        // The panel's image is recorded under the canvas's name.
        Effect("behind", new Vector3(0f, 0f, 5f), order: 9);
        Effect("front", new Vector3(0f, 0f, 5f), order: 11);
        Assert.Equal(new[] { "behind", "Canvas", "front" }, Drawn().Select(d => d.Object));
    }

    [Fact]
    public void NoParticlesNoDraw()
    {
        AddCamera("cam", 0f, -1);
        var r = Effect("empty", new Vector3(0f, 0f, 5f));
        // The helper's particles are removed here, leaving an active renderer with nothing to
        // show.
        r.System!.Clear();
        Assert.DoesNotContain("empty", Drawn().Select(d => d.Object));
    }
}
