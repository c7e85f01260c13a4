namespace Engine;

/// <summary>
/// A shape that physics queries can hit. Queries see it only while it is enabled on an active object; its
/// world <see cref="Bounds"/> follow the transform whatever the state, so a hidden object can be tested
/// for visibility and switched back on. The world matrix and its inverse are cached until the transform moves.
/// </summary>
public abstract class Collider : Component
{
    [NonCloned] private Matrix4x4 _localToWorld;
    [NonCloned] private Matrix4x4 _worldToLocal;
    [NonCloned] private bool _haveMatrices;
    [NonCloned] private bool _shapeDirty = true;
    [NonCloned] private Bounds _bounds;

    /// <summary>The axis-aligned box around the shape in world space.</summary>
    public Bounds Bounds
    {
        get
        {
            EnsureWorld();
            return _bounds;
        }
    }

    /// <summary>Whether 3D ray queries test this shape (2D colliders only give bounds).</summary>
    internal virtual bool InRayQueries => true;

    /// <summary>
    /// Where the ray, coming from outside, first enters the shape within maxDistance; a ray starting
    /// inside does not hit it. The ray's direction is unit length, so local-space parameters are world
    /// distances. Called after <see cref="EnsureWorld"/>.
    /// </summary>
    internal abstract bool RaycastShape(in Ray ray, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>Works out the world-space shape and returns its bounds; runs when the transform or a size changed.</summary>
    private protected abstract Bounds UpdateWorld(in Matrix4x4 localToWorld);

    /// <summary>Counts size, centre and mesh changes of every collider.</summary>
    internal static int ShapeVersion;

    /// <summary>Sets a size or centre field and marks the shape for another look.</summary>
    private protected void SetShape<T>(ref T field, T value)
    {
        field = value;
        ShapeChanged();
    }

    /// <summary>A size, centre or mesh changed.</summary>
    private protected void ShapeChanged()
    {
        _shapeDirty = true;
        ShapeVersion++;
    }

    protected override void OnEnable() => PhysicsWorld.Current.Add(this);

    protected override void OnDisable() => PhysicsWorld.Current.Remove(this);

    internal Matrix4x4 LocalToWorld
    {
        get
        {
            EnsureWorld();
            return _localToWorld;
        }
    }

    internal Matrix4x4 WorldToLocal
    {
        get
        {
            EnsureWorld();
            return _worldToLocal;
        }
    }

    /// <summary>The inverse world matrix as of the last <see cref="EnsureWorld"/>, for the ray tests.</summary>
    private protected ref readonly Matrix4x4 CachedWorldToLocal => ref _worldToLocal;

    /// <summary>False when the object is scaled to nothing on some axis.</summary>
    internal bool HasVolume => _worldToLocal.M33 != 0f;

    /// <summary>Brings the cached world matrices and shape up to date with the transform.</summary>
    internal void EnsureWorld()
    {
        var m = Transform.LocalToWorldMatrix;
        if (!_haveMatrices || !m.Equals(_localToWorld))
        {
            _localToWorld = m;
            _worldToLocal = m.Inverse;
            _haveMatrices = true;
            _shapeDirty = true;
        }
        if (_shapeDirty)
        {
            _shapeDirty = false;
            _bounds = UpdateWorld(_localToWorld);
        }
    }

    /// <summary>The box (centre, half-size) given in local space, as a world-space axis-aligned box.</summary>
    internal static Bounds TransformBox(in Matrix4x4 m, Vector3 center, Vector3 extents)
    {
        var c = m.MultiplyPoint3x4(center);
        var e = new Vector3(
            MathF.Abs(m.M00) * extents.X + MathF.Abs(m.M01) * extents.Y + MathF.Abs(m.M02) * extents.Z,
            MathF.Abs(m.M10) * extents.X + MathF.Abs(m.M11) * extents.Y + MathF.Abs(m.M12) * extents.Z,
            MathF.Abs(m.M20) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M22) * extents.Z);
        return new Bounds { Center = c, Extents = e };
    }

    /// <summary>A local-space normal in world space (through the inverse transpose), unit length.</summary>
    internal static Vector3 NormalToWorld(in Matrix4x4 worldToLocal, Vector3 n) => new Vector3(
        worldToLocal.M00 * n.X + worldToLocal.M10 * n.Y + worldToLocal.M20 * n.Z,
        worldToLocal.M01 * n.X + worldToLocal.M11 * n.Y + worldToLocal.M21 * n.Z,
        worldToLocal.M02 * n.X + worldToLocal.M12 * n.Y + worldToLocal.M22 * n.Z).Normalized;

    /// <summary>The length a local axis (0 x, 1 y, 2 z) has in world space.</summary>
    internal static float AxisScale(in Matrix4x4 m, int axis) => axis switch
    {
        0 => new Vector3(m.M00, m.M10, m.M20).Magnitude,
        1 => new Vector3(m.M01, m.M11, m.M21).Magnitude,
        _ => new Vector3(m.M02, m.M12, m.M22).Magnitude,
    };
}
