namespace Engine.UI;

/// <summary>
/// The root of a drawn UI tree. A root canvas sizes its rect to the screen divided by the scale factor;
/// overlay canvases draw last in pixel units, camera canvases stand in front of their camera. A nested
/// canvas with override sorting starts its own draw group with its own order.
/// </summary>
public sealed class Canvas : Component
{
    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>The camera of a camera canvas; without one it draws as an overlay.</summary>
    public Camera? WorldCamera { get; set; }

    public float PlaneDistance { get; set; } = 100f;
    public int SortingOrder { get; set; }
    public bool OverrideSorting { get; set; }

    /// <summary>Rect units per screen pixel are 1 / ScaleFactor; the canvas scaler writes it.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The scale factor the canvas' graphics were last built for.</summary>
    [NonCloned] internal float AppliedScaleFactor = 1f;

    public UiChannels ExtraChannels { get; set; }

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>No enabled canvas above this one.</summary>
    public bool IsRootCanvas => ParentCanvas == null;

    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t!.Parent)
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

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = ParentCanvas; p != null; p = p!.ParentCanvas)
            {
                c = p!;
            }
            return c;
        }
    }

    /// <summary>The camera that draws this canvas' root, or null for overlays.</summary>
    public Camera? RenderCamera
    {
        get
        {
            var root = RootCanvas;
            return root.RenderMode == RenderMode.ScreenSpaceCamera && root.WorldCamera != null && root.WorldCamera!.IsActiveAndEnabled ? root.WorldCamera : null;
        }
    }

    /// <summary>Sorting order in force: a nested canvas shares its parent's unless it overrides.</summary>
    public int EffectiveSortingOrder => IsRootCanvas || OverrideSorting ? SortingOrder : ParentCanvas!.EffectiveSortingOrder;

    protected override void OnCreate()
    {
        if (Transform is not UI.RectTransform)
        {
            SceneObject.AddComponent<RectTransform>();
        }
    }

    protected override void OnEnable() => UiSystem.Current.Register(this);

    protected override void OnDisable() => UiSystem.Current.Unregister(this);

    /// <summary>Fits a root canvas to the screen (overlay) or to its camera's view at the plane distance.</summary>
    internal void FitToScreen()
    {
        if (Transform is not RectTransform rt || !IsRootCanvas)
        {
            return;
        }
        float scale = ScaleFactor > 0f ? ScaleFactor : 1f;
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(w / scale, h / scale);
        var cam = RenderCamera;
        if (cam == null)
        {
            rt.LocalRotation = Quaternion.Identity;
            rt.LocalScale = new Vector3(scale, scale, scale);
            rt.Position = new Vector3(w * 0.5f, h * 0.5f, 0f);
            return;
        }
        float d = PlaneDistance;
        float worldHeight = cam!.Orthographic ? cam.OrthographicSize * 2f : 2f * d * MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        float unit = worldHeight / h * scale;
        var ct = cam.Transform;
        rt.Rotation = cam.ViewRotation;
        // Through a mirrored view the canvas is mirrored too, so it still reads left to right.
        rt.LocalScale = new Vector3(cam.IsMirrored ? -unit : unit, unit, unit);
        rt.Position = ct.Position + cam.ViewForward * d;
    }
}
