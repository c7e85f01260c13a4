namespace Engine.UI;

/// <summary>One vertex of a UI mesh: the channels graphics, effects and custom UI shaders share.</summary>
public struct UiVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Color32 Color;
    public Vector2 Uv0;
    public Vector2 Uv1;
    public Vector2 Uv2;
    public Vector2 Uv3;

    /// <summary>White, facing the viewer, tangent along +x: what a freshly built quad carries.</summary>
    public static UiVertex Simple => new()
    {
        Normal = new Vector3(0f, 0f, -1f),
        Tangent = new Vector4(1f, 0f, 0f, -1f),
        Color = new Color32(255, 255, 255, 255),
    };

    public static UiVertex At(Vector3 position, Color32 color, Vector2 uv0)
    {
        var v = Simple;
        v.Position = position;
        v.Color = color;
        v.Uv0 = uv0;
        return v;
    }

    public override readonly string ToString() => $"{Position} {Color} {Uv0}";
}
