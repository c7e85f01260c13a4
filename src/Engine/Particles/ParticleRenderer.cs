namespace Engine.Particles;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object as quads facing the camera that draws
/// them (square billboards, or stretched along the velocity), coloured and sized as the system says. It sorts
/// among transparent draws by sorting layer and order, the keys camera canvases use, so an effect can show above
/// or below a panel. The trail material is held for effects that set it.
/// </summary>
public sealed class ParticleRenderer : Renderer
{
    [NonCloned] private ParticleSystem? _system;
    [NonCloned] private CameraQuads? _quads;
    [NonCloned] private QuadBuffer? _overlayQuads;
    private Material? _trailMaterial;

    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;

    /// <summary>Stretched length per unit of size.</summary>
    public float LengthScale { get; set; } = 2f;

    /// <summary>Stretched length per unit of speed.</summary>
    public float VelocityScale { get; set; }

    public Material? TrailMaterial
    {
        get => _trailMaterial ? _trailMaterial : null;
        set => _trailMaterial = value;
    }

    public ParticleSystem? System
    {
        get
        {
            if (!_system) _system = SceneObject.GetComponent<ParticleSystem>();
            return _system ? _system : null;
        }
    }

    public override Bounds LocalBounds => default;

    internal override Mesh? DrawMesh => null;

    internal override string Kind => "ParticleRenderer";

    internal override SceneDrawKind QuadKind => SceneDrawKind.Particles;

    internal override QuadBuffer? QuadsFor(Camera camera)
    {
        var ps = System;
        if (ps == null || ps.ParticleCount == 0) return null;
        var q = (_quads ??= new CameraQuads()).For(camera);
        Build(ps, q, camera.ViewRight, camera.ViewUp, camera.Transform.Position);
        return q;
    }

    // Under an overlay canvas world units are screen pixels, seen from -z.
    internal override QuadBuffer? OverlayQuads()
    {
        var ps = System;
        if (ps == null || ps.ParticleCount == 0) return null;
        var q = _overlayQuads ??= new QuadBuffer();
        Build(ps, q, new Vector3(1f, 0f, 0f), new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, -1e6f));
        return q;
    }

    internal void Build(ParticleSystem ps, QuadBuffer q, Vector3 right, Vector3 up, Vector3 eye)
    {
        q.Clear();
        q.LocalToWorld = Matrix4x4.Identity;
        var toWorld = ps.SimulationToWorld;
        bool local = ps.SimulationSpace == ParticleSimulationSpace.Local;
        var uv = new Vector4(0f, 0f, 1f, 1f);
        foreach (ref readonly var p in ps.Live)
        {
            var c = local ? toWorld.MultiplyPoint3x4(p.Position) : p.Position;
            float h = ps.CurrentSize(p) * 0.5f;
            var color = ps.CurrentColor(p);
            if (RenderMode == ParticleRenderMode.Stretch)
            {
                var v = local ? toWorld.MultiplyVector(p.Velocity) : p.Velocity;
                float speed = v.Magnitude;
                if (speed > 1e-5f)
                {
                    var axis = v / speed;
                    var side = Vector3.Cross(axis, eye - c).Normalized * h;
                    float len = 2f * h * LengthScale + speed * VelocityScale;
                    // The head sits on the particle, the tail trails behind it.
                    var tail = c - axis * len;
                    q.Add(tail - side, c - side, c + side, tail + side, color, uv);
                    continue;
                }
            }
            var r = right * h;
            var u = up * h;
            q.Add(c - r - u, c - r + u, c + r + u, c + r - u, color, uv);
        }
    }
}
