namespace Engine.UI;

/// <summary>
/// Something drawn on a canvas. Its mesh is rebuilt in the UI phase when marked dirty: <see cref="BuildMesh"/>,
/// then every enabled <see cref="IMeshModifier"/> on the object in component order. A null material means
/// the default UI material.
/// </summary>
public abstract class Graphic : Component
{
    private static Material? s_defaultMaterial;
    private Color _color = Color.White;
    private Material? _material;
    private bool _raycastTarget = true;
    private bool _maskable = true;
    [NonCloned] private UiMeshBuilder _mesh = new();
    [NonCloned] private Rect _meshBounds;
    [NonCloned] private bool _verticesDirty = true;
    [NonCloned] private bool _layoutDirty = true;
    [NonCloned] private bool _materialDirty = true;
    [NonCloned] private int _rebuildCount;

    /// <summary>The shared material of graphics that set none.</summary>
    public static Material DefaultMaterial
    {
        get
        {
            if (s_defaultMaterial == null)
            {
                s_defaultMaterial = new Material(Shader.UiDefault, "Default UI Material");
            }
            return s_defaultMaterial!;
        }
    }

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value && _color.Equals(value)) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether hit tests see this graphic.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>Whether masks above clip it.</summary>
    public bool Maskable
    {
        get => _maskable;
        set
        {
            if (_maskable == value) return;
            _maskable = value;
            SetMaterialDirty();
        }
    }

    /// <summary>Own material, or null for the default.</summary>
    public Material? Material
    {
        get => _material == null ? null : _material;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            _material = value;
            SetMaterialDirty();
        }
    }

    public bool UsesDefaultMaterial => _material == null;

    public Material MaterialForRendering => _material == null ? DefaultMaterial : _material!;

    /// <summary>The texture drawn; white for untextured graphics.</summary>
    public virtual Texture2D MainTexture => Texture2D.White;

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The nearest enabled canvas above (or on) the object.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (Transform? t = Transform; t != null; t = t!.Parent)
            {
                var c = t!.SceneObject.GetComponent<Canvas>();
                if (c != null && c!.IsActiveAndEnabled)
                {
                    return c;
                }
            }
            return null;
        }
    }

    public bool IsVerticesDirty => _verticesDirty;
    public bool IsLayoutDirty => _layoutDirty;
    public bool IsMaterialDirty => _materialDirty;

    /// <summary>How often the mesh was rebuilt; tests and the HUD read it.</summary>
    public int RebuildCount => _rebuildCount;

    /// <summary>The mesh built in the last UI phase, after the modifiers.</summary>
    public UiMeshBuilder Mesh => _mesh;

    /// <summary>Local bounds of the built mesh.</summary>
    public Rect MeshBounds => _meshBounds;

    public void SetVerticesDirty() => _verticesDirty = true;

    public void SetLayoutDirty()
    {
        _layoutDirty = true;
        if (RectTransform is { } rt && !SceneObject.IsTemplate && Runtime.CurrentOrNull is not null)
        {
            UiSystem.Current.MarkLayoutDirty(rt);
        }
    }

    public void SetMaterialDirty() => _materialDirty = true;

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetLayoutDirty();
        SetMaterialDirty();
    }

    /// <summary>Builds the vertex stream in the rect's local space; the base draws the rect in the graphic's colour.</summary>
    protected virtual void BuildMesh(UiMeshBuilder mesh)
    {
        var r = RectTransform is { } rt ? rt.Rect : default;
        ImageMesh.Simple(mesh, r, new Vector4(0f, 0f, 1f, 1f), Color);
    }

    /// <summary>Rebuilds now if anything is dirty: mesh, then modifiers in component order.</summary>
    public void Rebuild()
    {
        if (_verticesDirty)
        {
            _verticesDirty = false;
            _mesh.Clear();
            try
            {
                BuildMesh(_mesh);
                var components = SceneObject.ComponentList;
                for (int i = 0; i < components.Count; i++)
                {
                    if (components[i] is IMeshModifier m && components[i].IsActiveAndEnabled)
                    {
                        m.ModifyMesh(_mesh);
                    }
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"rebuilding the graphic of {Name}");
            }
            _meshBounds = Bounds(_mesh);
            _rebuildCount++;
        }
        _materialDirty = false;
        _layoutDirty = false;
    }

    /// <summary>
    /// Hit test for the event system: active and enabled, a hit target, inside its rect through the camera,
    /// accepted by every raycast filter (masks, alpha tests) on its object and its ancestors and not below a
    /// canvas group that blocks hits.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled || !_raycastTarget || RectTransform is not { } rt)
        {
            return false;
        }
        if (!RectUtil.RectangleContainsScreenPoint(rt, screenPoint, eventCamera))
        {
            return false;
        }
        for (Transform? t = Transform; t != null; t = t!.Parent)
        {
            bool own = ReferenceEquals(t, Transform);
            var list = t!.SceneObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                // Above the graphic only clipping and custom filters count, not other graphics' own tests.
                if (list[i] is not IRaycastFilter f || !list[i].IsActiveAndEnabled || (!own && list[i] is Graphic))
                {
                    continue;
                }
                if (!_maskable && (list[i] is RectMask || list[i] is Mask))
                {
                    continue;
                }
                if (!f.IsRaycastLocationValid(screenPoint, eventCamera))
                {
                    return false;
                }
            }
        }
        return CanvasGroup.AllowsRaycasts(Transform);
    }

    protected override void OnEnable()
    {
        UiSystem.Current.Register(this);
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        UiSystem.Current.Unregister(this);
        SetLayoutDirty();
    }

    protected override void OnRectChanged()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    private static Rect Bounds(UiMeshBuilder mesh)
    {
        var v = mesh.Vertices;
        if (v.Length == 0)
        {
            return default;
        }
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < v.Length; i++)
        {
            var p = v[i].Position;
            if (p.X < x0) x0 = p.X;
            if (p.Y < y0) y0 = p.Y;
            if (p.X > x1) x1 = p.X;
            if (p.Y > y1) y1 = p.Y;
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }
}
