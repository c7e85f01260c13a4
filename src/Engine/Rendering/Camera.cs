namespace Engine;

/// <summary>
/// A view into the scene, orthographic or with a field of view, drawn by ascending depth, seeing only the layers
/// of its culling mask, into its rect of the screen. Screen coordinates are pixels, origin bottom-left; view space
/// looks along +z.
/// </summary>
public sealed partial class Camera : Component
{
    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public float Depth { get; set; }
    public int CullingMask { get; set; } = -1;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    private Rect _rect = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// Where on the screen the camera draws, in fractions of the screen from the bottom-left corner; the whole
    /// screen by default. Values are clipped to the screen.
    /// </summary>
    public Rect Rect
    {
        get => _rect;
        set
        {
            float x0 = Mathf.Clamp01(value.X), y0 = Mathf.Clamp01(value.Y);
            float x1 = Mathf.Clamp01(value.X + value.Width), y1 = Mathf.Clamp01(value.Y + value.Height);
            // NaN clamps to NaN: such a rect keeps the last good one.
            if (float.IsNaN(x0 + y0 + x1 + y1)) return;
            _rect = new Rect(x0, y0, Math.Max(0f, x1 - x0), Math.Max(0f, y1 - y0));
        }
    }

    /// <summary>The drawn part of the screen in pixels, origin bottom-left.</summary>
    public Rect PixelRect
    {
        get
        {
            float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
            return new Rect(_rect.X * w, _rect.Y * h, _rect.Width * w, _rect.Height * h);
        }
    }

    /// <summary>True when the rect covers no pixels, so the camera draws nothing.</summary>
    public bool HasEmptyRect => PixelRect is var r && (r.Width < 0.5f || r.Height < 0.5f);

    public int PixelWidth => Math.Max(1, (int)MathF.Round(PixelRect.Width));
    public int PixelHeight => Math.Max(1, (int)MathF.Round(PixelRect.Height));
    public float WidthToHeight => (float)PixelWidth / PixelHeight;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in FindAll<Camera>())
            {
                if (c.IsActiveAndEnabled && c.SceneObject.CompareTag("MainCamera"))
                {
                    return c;
                }
            }
            return null;
        }
    }

    /// <summary>Enabled cameras by ascending depth, creation order among equals.</summary>
    public static Camera[] AllEnabled
    {
        get
        {
            var list = FindAll<Camera>().Where(c => c.IsActiveAndEnabled).ToList();
            return list.OrderBy(c => c.Depth).ToArray();
        }
    }

    protected override void OnEnable() => SceneRenderSystem.Current.Register(this);

    protected override void OnDisable() => SceneRenderSystem.Current.Unregister(this);

    public bool SeesLayer(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    /// <summary>
    /// The camera's own space to world: the transform without its scale magnitudes. A mirroring
    /// (negative) scale above the camera is kept, so a camera under a mirrored holder looks the mirrored way.
    /// </summary>
    public Matrix4x4 CameraToWorldMatrix
    {
        get
        {
            var m = Transform.LocalToWorldMatrix;
            var x = new Vector3(m.M00, m.M10, m.M20);
            var y = new Vector3(m.M01, m.M11, m.M21);
            var z = new Vector3(m.M02, m.M12, m.M22);
            float lx = x.Magnitude, ly = y.Magnitude, lz = z.Magnitude;
            if (!(lx > 1e-6f && ly > 1e-6f && lz > 1e-6f) || !float.IsFinite(lx + ly + lz))
            {
                // A flattened transform has no usable axes; its rotation still does.
                return Matrix4x4.TRS(Transform.Position, Transform.Rotation, Vector3.One);
            }
            x /= lx; y /= ly; z /= lz;
            return new Matrix4x4(new Vector4(x.X, x.Y, x.Z, 0f), new Vector4(y.X, y.Y, y.Z, 0f), new Vector4(z.X, z.Y, z.Z, 0f), new Vector4(m.M03, m.M13, m.M23, 1f));
        }
    }

    /// <summary>World to the camera's own space (+z ahead).</summary>
    public Matrix4x4 WorldToCameraMatrix => CameraToWorldMatrix.Inverse;

    /// <summary>The way the camera looks, in world space (its transform's forward unless mirrored).</summary>
    public Vector3 ViewForward => Axis(2);

    public Vector3 ViewRight => Axis(0);

    public Vector3 ViewUp => Axis(1);

    /// <summary>A rotation looking where the camera looks.</summary>
    public Quaternion ViewRotation => IsMirrored ? Quaternion.LookRotation(ViewForward, ViewUp) : Transform.Rotation;

    /// <summary>True when an odd number of negative scales lie above the camera: its picture is mirrored.</summary>
    public bool IsMirrored => Transform.LocalToWorldMatrix.Determinant < 0f;

    /// <summary>Camera space to clip space, OpenGL style (the z flip to a -z view is folded in).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            Matrix4x4 p = Orthographic
                ? Matrix4x4.Ortho(-OrthographicSize * WidthToHeight, OrthographicSize * WidthToHeight, -OrthographicSize, OrthographicSize, NearClipPlane, FarClipPlane)
                : Matrix4x4.Perspective(FieldOfView, WidthToHeight, NearClipPlane, FarClipPlane);
            return p * Matrix4x4.Scale(new Vector3(1f, 1f, -1f));
        }
    }

    /// <summary>Pixels (origin bottom-left) and, in z, the distance ahead of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = WorldToCameraMatrix.MultiplyPoint3x4(world);
        var clip = ProjectionMatrix * new Vector4(view.X, view.Y, view.Z, 1f);
        float w = MathF.Abs(clip.W) < 1e-8f ? 1e-8f : clip.W;
        var r = PixelRect;
        return new Vector3(r.X + (clip.X / w + 1f) * 0.5f * PixelWidth, r.Y + (clip.Y / w + 1f) * 0.5f * PixelHeight, view.Z);
    }

    /// <summary>The point at the pixel (x, y) lying z ahead of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (nx, ny) = Ndc(screen.X, screen.Y);
        Vector3 local = Orthographic
            ? new Vector3(nx * OrthographicSize * WidthToHeight, ny * OrthographicSize, screen.Z)
            : new Vector3(nx * HalfTan * WidthToHeight * screen.Z, ny * HalfTan * screen.Z, screen.Z);
        return CameraToWorld(local);
    }

    /// <summary>A ray from the near plane through the pixel.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var (nx, ny) = Ndc(screen.X, screen.Y);
        if (Orthographic)
        {
            var origin = CameraToWorld(new Vector3(nx * OrthographicSize * WidthToHeight, ny * OrthographicSize, NearClipPlane));
            return new Ray(origin, ViewForward);
        }
        var dirLocal = new Vector3(nx * HalfTan * WidthToHeight, ny * HalfTan, 1f);
        var near = CameraToWorld(dirLocal * NearClipPlane);
        return new Ray(near, CameraToWorldMatrix.MultiplyVector(dirLocal.Normalized));
    }

    /// <summary>Where the ray through the pixel meets the plane; false when parallel or behind the camera.</summary>
    public bool ScreenPointToPlane(Vector2 screen, Plane plane, out Vector3 world)
    {
        var ray = ScreenPointToRay(screen);
        if (plane.Raycast(ray, out float enter))
        {
            world = ray.GetPoint(enter);
            return true;
        }
        world = default;
        return false;
    }

    private float HalfTan => MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);

    private (float X, float Y) Ndc(float x, float y)
    {
        var r = PixelRect;
        return ((x - r.X) / PixelWidth * 2f - 1f, (y - r.Y) / PixelHeight * 2f - 1f);
    }

    private Vector3 CameraToWorld(Vector3 local) => CameraToWorldMatrix.MultiplyPoint3x4(local);

    private Vector3 Axis(int column)
    {
        var m = CameraToWorldMatrix;
        return column switch
        {
            0 => new Vector3(m.M00, m.M10, m.M20),
            1 => new Vector3(m.M01, m.M11, m.M21),
            _ => new Vector3(m.M02, m.M12, m.M22),
        };
    }
}
