namespace Engine;

/// <summary>
/// Base of what draws in 3D. Shared materials are the ones every user of an asset sees; reading
/// <see cref="Materials"/> swaps them for private copies named source + " (Instance)" that live until
/// explicitly destroyed (the renderer does not free them, so live counts show who forgets). Property blocks
/// override values at draw time and are not carried into copies of the object.
/// </summary>
public abstract class Renderer : Component
{
    private Material?[] _shared = Array.Empty<Material?>();
    [NonCloned] private Material?[]? _instances;
    [NonCloned] private PropertyBlock? _block;
    private string _sortingLayerName = "Default";

    /// <summary>Bumped whenever materials change, for draw caches.</summary>
    internal int MaterialVersion { get; private set; }

    public Material? SharedMaterial
    {
        get => _shared.Length > 0 ? Live(_shared[0]) : null;
        set
        {
            if (_shared.Length == 0) _shared = new Material?[1];
            else _shared = (Material?[])_shared.Clone();
            _shared[0] = value;
            _instances = null;
            MaterialVersion++;
        }
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])_shared.Clone();
        set
        {
            _shared = value == null ? Array.Empty<Material?>() : (Material?[])value.Clone();
            _instances = null;
            MaterialVersion++;
        }
    }

    /// <summary>The first material as a private copy, made on first read.</summary>
    public Material? Material
    {
        get
        {
            var m = Materials;
            return m.Length > 0 ? m[0] : null;
        }
        set => SharedMaterial = value;
    }

    /// <summary>Private copies of every shared material, made once and then kept as the renderer's materials.</summary>
    public Material?[] Materials
    {
        get
        {
            if (_instances == null)
            {
                var copies = new Material?[_shared.Length];
                for (int i = 0; i < copies.Length; i++)
                {
                    var src = Live(_shared[i]);
                    copies[i] = src == null ? null : Material.CreateInstance(src);
                }
                _shared = copies;
                _instances = copies;
                MaterialVersion++;
            }
            return (Material?[])_instances.Clone();
        }
        set => SharedMaterials = value;
    }

    internal int MaterialCount => _shared.Length;

    internal Material? MaterialAt(int index) => Live(_shared[index]);

    public string SortingLayerName
    {
        get => _sortingLayerName;
        set => _sortingLayerName = string.IsNullOrEmpty(value) ? "Default" : value;
    }

    public int SortingOrder { get; set; }

    /// <summary>The world-space box around what the renderer draws.</summary>
    public Bounds Bounds => TransformBounds(LocalBounds, Transform.LocalToWorldMatrix);

    /// <summary>The mesh-space box around what the renderer draws.</summary>
    public abstract Bounds LocalBounds { get; }

    public bool HasPropertyBlock => _block != null && !_block.IsEmpty;

    internal PropertyBlock? Block => _block;

    /// <summary>Copies the renderer's overrides into <paramref name="into"/> (cleared when there are none).</summary>
    public void GetPropertyBlock(PropertyBlock into)
    {
        if (_block == null) into.Clear();
        else into.CopyFrom(_block);
    }

    /// <summary>Keeps a copy of the block's values; null clears them. Writes to a destroyed renderer are ignored.</summary>
    public void SetPropertyBlock(PropertyBlock? block)
    {
        if (Destroyed) return;
        if (block == null || block.IsEmpty)
        {
            _block = null;
            return;
        }
        (_block ??= new PropertyBlock()).CopyFrom(block);
    }

    /// <summary>The mesh drawn this frame, or null when there is nothing to draw.</summary>
    internal abstract Mesh? DrawMesh { get; }

    /// <summary>Local space of the drawn mesh to world space.</summary>
    internal virtual Matrix4x4 DrawMatrix => Transform.LocalToWorldMatrix;

    internal abstract string Kind { get; }

    /// <summary>The quads this renderer draws for a camera, for renderers built as quads each frame; null otherwise.</summary>
    internal virtual QuadBuffer? QuadsFor(Camera camera) => null;

    /// <summary>The quads this renderer draws in an overlay canvas' screen space; null for renderers that never do.</summary>
    internal virtual QuadBuffer? OverlayQuads() => null;

    /// <summary>Set each frame for renderers drawn in the overlay pass rather than by cameras.</summary>
    [NonCloned] internal bool InOverlay;

    /// <summary>What kind of draw the quads are, for renderers that draw quads.</summary>
    internal virtual SceneDrawKind QuadKind => SceneDrawKind.Mesh;

    protected override void OnEnable() => SceneRenderSystem.Current.Register(this);

    protected override void OnDisable() => SceneRenderSystem.Current.Unregister(this);

    internal static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        var c = m.MultiplyPoint3x4(local.Center);
        var e = local.Extents;
        var ext = new Vector3(
            MathF.Abs(m.M00) * e.X + MathF.Abs(m.M01) * e.Y + MathF.Abs(m.M02) * e.Z,
            MathF.Abs(m.M10) * e.X + MathF.Abs(m.M11) * e.Y + MathF.Abs(m.M12) * e.Z,
            MathF.Abs(m.M20) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M22) * e.Z);
        return new Bounds(c, ext * 2f);
    }

    private static Material? Live(Material? m) => m ? m : null;
}
