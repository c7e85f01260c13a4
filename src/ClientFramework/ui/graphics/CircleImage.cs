using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// An image drawn as a disc of fan triangles whose rim is coloured up to the fill percent and grey beyond,
/// with an optional exact hit test against the disc's outline.
/// </summary>
[LuaExposed]
public class CircleImage : Image, IRaycastFilter
{
    public Color32 GRAY_COLOR = new(60, 60, 60, 255);

    [LuaMember]
    public int segements = 100;

    [LuaMember]
    public float showPercent = 1f;

    readonly List<Vector3> _vertexList = new();
    bool _accurateRaycast;

    const float TwoPi = 6.2831855f;

    /// <summary>Exact hit test against the rim; switching it marks the mesh for rebuilding so the rim gets recorded.</summary>
    [LuaMember]
    public bool accurateRaycast
    {
        get => _accurateRaycast;
        set
        {
            if (_accurateRaycast == value)
                return;
            _accurateRaycast = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The rim points of the last rebuild made with the exact hit test on.</summary>
    public IReadOnlyList<Vector3> RimPoints => _vertexList;

    protected override void BuildMesh(UiMeshBuilder mesh)
    {
        mesh.Clear();
        _vertexList.Clear();
        var rt = RectTransform;
        var rect = rt != null ? rt!.Rect : default;
        float w = rect.Width, h = rect.Height;
        var pivot = rt != null ? rt!.Pivot : new Vector2(0.5f, 0.5f);

        var uv = Sprite != null ? Sprite!.InnerUv : Vector4.Zero;
        var uvCenter = new Vector2((uv.X + uv.Z) * 0.5f, (uv.Y + uv.W) * 0.5f);
        // A rect of zero size gets no texture spread rather than NaN coordinates.
        var uvScale = new Vector2(w != 0f ? (uv.Z - uv.X) / w : 0f, h != 0f ? (uv.W - uv.Y) / h : 0f);

        var center = new Vector2(w * (0.5f - pivot.X), h * (0.5f - pivot.Y));
        int lit = showPercent == 0f ? 0 : (int)(showPercent * segements) + 1;

        var white = new Color32(255, 255, 255, 255);
        var centerColor = new Color32(
            (byte)(GRAY_COLOR.R + (white.R - GRAY_COLOR.R) * showPercent),
            (byte)(GRAY_COLOR.G + (white.G - GRAY_COLOR.G) * showPercent),
            (byte)(GRAY_COLOR.B + (white.B - GRAY_COLOR.B) * showPercent),
            255);
        AddVertex(mesh, GetUIVertex(centerColor, new Vector3(center.X, center.Y, 0f), Vector2.Zero, uvCenter, uvScale));

        Color32 origin = GetOriginColor();
        float step = TwoPi / segements;
        float angle = 0f;
        float radius = w * 0.5f;
        for (int i = 0; i <= segements; i++)
        {
            var o = new Vector2(radius * MathF.Cos(angle), radius * MathF.Sin(angle));
            var pos = new Vector3(center.X + o.X, center.Y + o.Y, 0f);
            AddVertex(mesh, GetUIVertex(i < lit ? origin : GRAY_COLOR, pos, o, uvCenter, uvScale));
            if (_accurateRaycast)
                _vertexList.Add(pos);
            angle += step;
        }
        for (int k = 1; k <= segements; k++)
            AddTriangle(mesh, k, 0, k == segements ? 1 : k + 1);
    }

    static void AddVertex(UiMeshBuilder mesh, in UiVertex v) => mesh.AddVert(v);

    static void AddTriangle(UiMeshBuilder mesh, int a, int b, int c) => mesh.AddTriangle(a, b, c);

    Color32 GetOriginColor() => Color;

    /// <summary>A vertex with that colour and position, uv0 = uvCenter + uvPos × uvScale, every other field zero.</summary>
    public static UiVertex GetUIVertex(Color32 col, Vector3 pos, Vector2 uvPos, Vector2 uvCenter, Vector2 uvScale) => new()
    {
        Color = col,
        Position = pos,
        Uv0 = new Vector2(uvCenter.X + uvPos.X * uvScale.X, uvCenter.Y + uvPos.Y * uvScale.Y),
    };

    [LuaMember]
    public new bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!_accurateRaycast)
            return base.IsRaycastLocationValid(screenPoint, eventCamera);
        if (RectTransform is not { } rt || !RectUtil.ScreenPointToLocalPointInRectangle(rt, screenPoint, eventCamera, out var local))
            return false;
        return GetCrossPointNum(local, _vertexList) % 2 == 1;
    }

    /// <summary>Edges of the closed polygon that a ray from the point towards +x crosses.</summary>
    public static int GetCrossPointNum(Vector2 clickPos, List<Vector3> vertexList)
    {
        int count = 0;
        int n = vertexList.Count;
        for (int i = 0; i < n; i++)
        {
            var v1 = vertexList[i];
            var v2 = vertexList[(i + 1) % n];
            if (IsYInRang(clickPos, v1, v2) && clickPos.X < GetX(v1, v2, clickPos.Y))
                count++;
        }
        return count;
    }

    public static bool IsYInRang(Vector2 clickPos, Vector3 vert1, Vector3 vert2)
        => vert1.Y > vert2.Y
            ? clickPos.Y < vert1.Y && clickPos.Y > vert2.Y
            : clickPos.Y < vert2.Y && clickPos.Y > vert1.Y;

    public static float GetX(Vector3 vert1, Vector3 vert2, float y)
        => vert2.X + (vert1.X - vert2.X) * (y - vert2.Y) / (vert1.Y - vert2.Y);
}
