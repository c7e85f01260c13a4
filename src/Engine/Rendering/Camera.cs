namespace Engine;

/// <summary>
/// A view into the scene, orthographic or with a field of view, drawn by ascending depth, seeing only the layers
/// of its culling mask. Screen coordinates are pixels, origin bottom-left; view space looks along +z.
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

    public int PixelWidth => Math.Max(1, Screen.Width);
    public int PixelHeight => Math.Max(1, Screen.Height);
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

    public bool SeesLayer(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    /// <summary>World to the camera's own space (+z ahead).</summary>
    public Matrix4x4 WorldToCameraMatrix => Matrix4x4.TRS(Transform.Position, Transform.Rotation, Vector3.One).Inverse;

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
        return new Vector3((clip.X / w + 1f) * 0.5f * PixelWidth, (clip.Y / w + 1f) * 0.5f * PixelHeight, view.Z);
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
            return new Ray(origin, Transform.Rotation * Vector3.Forward);
        }
        var dirLocal = new Vector3(nx * HalfTan * WidthToHeight, ny * HalfTan, 1f);
        var near = CameraToWorld(dirLocal * NearClipPlane);
        return new Ray(near, Transform.Rotation * dirLocal.Normalized);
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

    private (float X, float Y) Ndc(float x, float y) => (x / PixelWidth * 2f - 1f, y / PixelHeight * 2f - 1f);

    private Vector3 CameraToWorld(Vector3 local) => Transform.Position + Transform.Rotation * local;
}
