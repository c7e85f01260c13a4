/*
 * Turns a particle system into UI geometry in three stages. OnCreate finds the system, caps its
 * particle count and silences its renderer; OnLateUpdate steps the simulation by hand and marks
 * the vertices dirty; BuildMesh then copies the live particles and emits a quad for each one. The
 * particle buffer and the four-vertex scratch array are reused from one rebuild to the next.
 * Without a particle system the component disables itself.
 */
using Engine;
using Engine.Lua;
using Engine.Particles;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// Draws the particles of the system on its object as UI quads, so UI masks clip them like any graphic; the
/// system's own renderer is switched off and the system steps on the unscaled clock (it moves in stop-time).
/// </summary>
[LuaExposed]
public class MoreMaskParticles : Graphic
{
    [LuaMember] public int maxParticleCount = 15;
    [LuaMember] public Transform? transformMe;
    [LuaMember] public ParticleSystem? pSystem;
    public Particle[] particles = Array.Empty<Particle>();
    public readonly UiVertex[] _quad = new UiVertex[4];
    [LuaMember] public Vector4 imageUV = new(0f, 0f, 1f, 1f);
    [LuaMember] public ParticleRenderer? pRenderer;
    [LuaMember] public Material? currentMaterial;
    [LuaMember] public Texture2D? currentTexture;
    public ParticleSystem? mainModule;

    public override Texture2D MainTexture => currentTexture ? currentTexture! : Texture2D.White;

    protected override void OnCreate()
    {
        RaycastTarget = false;
        transformMe = Transform;
        pSystem = GetComponent<ParticleSystem>();
        if (!pSystem)
        {
            Log.Warning($"MoreMaskParticles \"{SceneObject.Name}\": no particle system on the object; the component is switched off");
            Enabled = false;
            return;
        }
        mainModule = pSystem;
        // The cap only lowers the limit: with 15 here, a system allowing 50 drops to 15, while one
        // allowing 10 keeps 10. It must come before the particle buffer is allocated from
        // MaxParticles.
        if (maxParticleCount < pSystem!.MaxParticles) pSystem.MaxParticles = maxParticleCount;
        pRenderer = GetComponent<ParticleRenderer>();
        if (pRenderer)
        {
            pRenderer!.SharedMaterial = null;
            pRenderer.Enabled = false;
        }
        currentMaterial = MaterialForRendering;
        if (currentMaterial.HasProperty("_MainTex"))
            currentTexture = currentMaterial.MainTexture ? currentMaterial.MainTexture : Texture2D.White;
        particles = new Particle[pSystem.MaxParticles];
        imageUV = new Vector4(0f, 0f, 1f, 1f);
    }

    protected override void OnLateUpdate()
    {
        if (!pSystem) return;
        pSystem!.Simulate(Time.UnscaledDeltaTime, false, false, true);
        // Stepping the system does not touch the mesh; without this mark the UI would keep showing
        // the old quads.
        SetVerticesDirty();
    }

    protected override void BuildMesh(UiMeshBuilder mesh)
    {
        mesh.Clear();
        if (!pSystem || !SceneObject.ActiveInHierarchy) return;
        var system = pSystem!;
        // The limit can be raised after OnCreate, so the buffer grows to match but never shrinks.
        // Entries from n onwards are leftovers and must not be read.
        if (particles.Length < system.MaxParticles) particles = new Particle[system.MaxParticles];
        int n = system.GetParticles(particles);
        bool toLocal = system.SimulationSpace != ParticleSimulationSpace.Local;
        var toWorld = system.SimulationToWorld;
        var worldToMe = Transform.WorldToLocalMatrix;
        float scale = 1f;
        // In Shape mode the canvas scale is divided out of the particle's position, but not out of
        // its size. With a scale factor of 2, x = 100 becomes 50; a missing canvas or a factor of
        // zero leaves the scale at 1.
        if (system.ScalingMode == ParticleScalingMode.Shape)
        {
            var canvas = Canvas;
            if (canvas && canvas!.ScaleFactor > 0f) scale = 1f / canvas.ScaleFactor;
        }
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref particles[i];
            var at = toLocal ? worldToMe.MultiplyPoint3x4(toWorld.MultiplyPoint3x4(p.Position)) : p.Position;
            float x = at.X * scale, y = at.Y * scale;
            float h = system.CurrentSize(p) * 0.5f;
            Color32 color = system.CurrentColor(p);
            // Corners run bottom left, top left, top right, bottom right, with imageUV holding the
            // minimum in X, Y and the maximum in Z, W. A particle at (10, 20) of size 4 spans x 8
            // to 12 and y 18 to 22.
            Corner(0, x - h, y - h, imageUV.X, imageUV.Y, color);
            Corner(1, x - h, y + h, imageUV.X, imageUV.W, color);
            Corner(2, x + h, y + h, imageUV.Z, imageUV.W, color);
            Corner(3, x + h, y - h, imageUV.Z, imageUV.Y, color);
            mesh.AddQuad(_quad[0], _quad[1], _quad[2], _quad[3]);
        }
    }

    private void Corner(int i, float x, float y, float u, float v, Color32 color)
    {
        var vert = UiVertex.Simple;
        vert.Position = new Vector3(x, y, 0f);
        vert.Color = color;
        vert.Uv0 = new Vector2(u, v);
        _quad[i] = vert;
    }
}
