using System.Globalization;

namespace Engine;

/// <summary>An axis-aligned 2D rectangle from a corner (X, Y) and a size. Min/Max setters move one edge and keep the other;
/// a negative size contains and overlaps nothing.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X;
    public float Y;
    public float Width;
    public float Height;

    public Rect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public static Rect Zero => new(0f, 0f, 0f, 0f);

    public static Rect MinMaxRect(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public Vector2 Position { readonly get => new(X, Y); set { X = value.X; Y = value.Y; } }
    public Vector2 Size { readonly get => new(Width, Height); set { Width = value.X; Height = value.Y; } }

    public Vector2 Center
    {
        readonly get => new(X + Width * 0.5f, Y + Height * 0.5f);
        set { X = value.X - Width * 0.5f; Y = value.Y - Height * 0.5f; }
    }

    public float XMin { readonly get => X; set { float max = XMax; X = value; Width = max - value; } }
    public float YMin { readonly get => Y; set { float max = YMax; Y = value; Height = max - value; } }
    public float XMax { readonly get => X + Width; set => Width = value - X; }
    public float YMax { readonly get => Y + Height; set => Height = value - Y; }

    public Vector2 Min { readonly get => new(XMin, YMin); set { XMin = value.X; YMin = value.Y; } }
    public Vector2 Max { readonly get => new(XMax, YMax); set { XMax = value.X; YMax = value.Y; } }

    /// <summary>True for points on the min edges and inside; the max edges are outside so tiled rectangles never share a point.</summary>
    public readonly bool Contains(Vector2 point) =>
        point.X >= XMin && point.X < XMax && point.Y >= YMin && point.Y < YMax;

    /// <summary>True when the two rectangles share some area; touching edges do not overlap.</summary>
    public readonly bool Overlaps(Rect other) =>
        other.XMax > XMin && other.XMin < XMax && other.YMax > YMin && other.YMin < YMax;

    /// <summary>The common area of two rectangles; false (and a zero rect) when they do not overlap.</summary>
    public static bool Intersect(Rect a, Rect b, out Rect overlap)
    {
        if (!a.Overlaps(b)) { overlap = Zero; return false; }
        overlap = MinMaxRect(MathF.Max(a.XMin, b.XMin), MathF.Max(a.YMin, b.YMin), MathF.Min(a.XMax, b.XMax), MathF.Min(a.YMax, b.YMax));
        return true;
    }

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public readonly bool Equals(Rect o) => X.Equals(o.X) && Y.Equals(o.Y) && Width.Equals(o.Width) && Height.Equals(o.Height);
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);

    public override readonly string ToString()
    {
        var c = CultureInfo.InvariantCulture;
        return $"(x:{X.ToString("F2", c)}, y:{Y.ToString("F2", c)}, width:{Width.ToString("F2", c)}, height:{Height.ToString("F2", c)})";
    }
}
