/*
 * Gives each scene test its own headless engine, since xUnit creates a new instance of the class
 * per test and disposes it afterwards. The helpers build live components that a test can go on
 * changing, and Drawn runs one frame and returns its camera draws in order.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Rendering;

/// <summary>A headless host with helpers that put cubes and cameras into the scene and read the recorded draws.</summary>
public class SceneFixture : IDisposable
{
    protected readonly HeadlessHost Host = EngineHost.CreateHeadless();
    protected readonly List<LogEntry> Logs = new();

    /// <summary>
    /// Field initialisers run before this body, so the host and list exist by the time messages are
    /// collected.
    /// </summary>
    protected SceneFixture() => Log.MainThreadMessage += Logs.Add;

    protected static SceneRecorder Recorder => SceneRenderSystem.Current.Recorder!;

    protected static Camera AddCamera(string name, float depth, int mask, Vector3? position = null)
    {
        var so = new SceneObject(name);
        so.Transform.Position = position ?? new Vector3(0f, 0f, -10f);
        var cam = so.AddComponent<Camera>();
        cam.Depth = depth;
        cam.CullingMask = mask;
        return cam;
    }

    protected static MeshRenderer AddCube(string name, Vector3 position, Material material, string layer = "Default")
    {
        var so = new SceneObject(name) { Layer = Layers.NameToLayer(layer) };
        so.Transform.Position = position;
        // Uses the shared mesh, as reading the filter's Mesh would make a copy and raise the live
        // count.
        so.AddComponent<MeshFilter>().SharedMesh = BuiltInMeshes.Get(PrimitiveType.Cube);
        var r = so.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    protected static Material Lit(string name = "lit") => new(Shader.Find("Standard")!, name);

    protected static Material Clear(string name = "glass") => new(Shader.Find("Transparent/Diffuse")!, name);

    protected List<(string Camera, string Object)> Drawn()
    {
        Host.RunFrame();
        return Recorder.LastFrame.Select(d => (d.Camera, d.Object)).ToList();
    }

    public virtual void Dispose()
    {
        // The event is static, so a handler left on it would keep this test's list alive and
        // filling.
        Log.MainThreadMessage -= Logs.Add;
        Host.Dispose();
    }
}
