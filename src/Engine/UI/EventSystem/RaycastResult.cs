namespace Engine.UI;

/// <summary>One graphic under a screen point, in front-to-back order within a hit list.</summary>
public struct RaycastResult
{
    public SceneObject? SceneObject;
    public Graphic? Graphic;
    public CanvasRaycaster? Module;

    /// <summary>The camera the hit was tested through, null for overlay canvases.</summary>
    public Camera? EventCamera;

    /// <summary>Position in the list, 0 for the top-most hit.</summary>
    public int Index;

    /// <summary>Draw position within its canvas: higher is drawn later (on top).</summary>
    public int Depth;

    public int SortingOrder;
    public Vector2 ScreenPosition;

    public readonly bool IsValid => SceneObject != null && Module != null;

    public override readonly string ToString() => IsValid ? $"{SceneObject!.Name} (depth {Depth}, order {SortingOrder})" : "(none)";
}
