/*
 * Appends the geometry of an image to a UiMeshBuilder, keeping no state between calls. Simple and
 * Sliced emit axis-aligned quads; Filled emits one cropped quad for the straight methods and
 * passes the angular ones to Radial, which builds a triangle fan around a pivot. Filled rejects
 * empty rects and zero amounts first, and Radial relies on that. Cropped quads and fans take their
 * UVs from MapUv, so a partial fill uncovers the sprite in place instead of squeezing it.
 */
namespace Engine.UI;

/// <summary>
/// Mesh generation for images: simple quads, nine-slice frames and filled bars and dials.
/// UV rects carry min in X, Y and max in Z, W; borders are left, bottom, right, top in rect units.
/// </summary>
public static class ImageMesh
{
    /// <summary>
    /// Shared tolerance with a different unit at each use: rect units for quad sizes, squared
    /// distance for a corner on the pivot, and degrees for sweep limits.
    /// </summary>
    private const float Epsilon = 1e-4f;

    public static void Simple(UiMeshBuilder mesh, Rect rect, Vector4 uv, Color32 color)
        => mesh.AddRect(rect.XMin, rect.YMin, rect.XMax, rect.YMax, color, uv);

    /// <summary>Nine quads; borders wider than the rect shrink in proportion so the corners never overlap.</summary>
    public static void Sliced(UiMeshBuilder mesh, Rect rect, Vector4 outerUv, Vector4 innerUv, Vector4 border, Color32 color, bool fillCenter = true)
    {
        float left = border.X, bottom = border.Y, right = border.Z, top = border.W;
        float horizontal = left + right;
        // Each axis shrinks on its own. Borders of 30 and 10 in a width of 20 give k = 0.5, hence
        // 15 and 5, and leave a middle column of zero width that the loop skips. The UVs stay as
        // they are, so the whole border art is squeezed into the smaller space.
        if (horizontal > rect.Width && horizontal > 0f)
        {
            float k = rect.Width / horizontal;
            left *= k;
            right *= k;
        }
        float vertical = bottom + top;
        if (vertical > rect.Height && vertical > 0f)
        {
            float k = rect.Height / vertical;
            bottom *= k;
            top *= k;
        }

        // Four grid lines per axis, positions and UVs under the same index: cell (x, y) lies
        // between entries x and x + 1, y and y + 1, and cell (1, 1) is the centre.
        Span<float> xs = stackalloc float[] { rect.XMin, rect.XMin + left, rect.XMax - right, rect.XMax };
        Span<float> ys = stackalloc float[] { rect.YMin, rect.YMin + bottom, rect.YMax - top, rect.YMax };
        Span<float> us = stackalloc float[] { outerUv.X, innerUv.X, innerUv.Z, outerUv.Z };
        Span<float> vs = stackalloc float[] { outerUv.Y, innerUv.Y, innerUv.W, outerUv.W };

        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                if (!fillCenter && x == 1 && y == 1)
                {
                    continue;
                }
                if (xs[x + 1] - xs[x] <= Epsilon || ys[y + 1] - ys[y] <= Epsilon)
                {
                    continue; // a zero border makes no quad
                }
                mesh.AddRect(xs[x], ys[y], xs[x + 1], ys[y + 1], color, new Vector4(us[x], vs[y], us[x + 1], vs[y + 1]));
            }
        }
    }

    /// <summary>
    /// The part of the rect revealed by <paramref name="amount"/> (0..1). <paramref name="origin"/> is the
    /// value of the origin enum matching the method (<see cref="OriginHorizontal"/>, <see cref="Origin90"/>, ...).
    /// </summary>
    public static void Filled(UiMeshBuilder mesh, Rect rect, Vector4 uv, Color32 color, FillMethod method, int origin, float amount, bool clockwise)
    {
        amount = Mathf.Clamp01(amount);
        if (amount <= 0f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        switch (method)
        {
            case FillMethod.Horizontal:
            {
                // For a rect from 0 to 200 and an amount of 0.25 the cut is 50: origin Right
                // covers 150 to 200, and any other value covers 0 to 50.
                float cut = rect.Width * amount;
                float x0 = (OriginHorizontal)origin == OriginHorizontal.Right ? rect.XMax - cut : rect.XMin;
                AddMappedRect(mesh, rect, uv, color, x0, rect.YMin, x0 + cut, rect.YMax);
                return;
            }
            case FillMethod.Vertical:
            {
                float cut = rect.Height * amount;
                float y0 = (OriginVertical)origin == OriginVertical.Top ? rect.YMax - cut : rect.YMin;
                AddMappedRect(mesh, rect, uv, color, rect.XMin, y0, rect.XMax, y0 + cut);
                return;
            }
            default:
                Radial(mesh, rect, uv, color, method, origin, amount, clockwise);
                return;
        }
    }

    /// <summary>
    /// Builds a fan from the pivot through the start point on the rect's edge, the corners passed
    /// by the sweep, and the end point. Angles are in degrees, counter-clockwise from +X. A square
    /// with Radial360, origin Top, clockwise and amount 0.5 starts at 90 and sweeps 180: top
    /// middle, top right, bottom right, bottom middle, so three triangles.
    /// </summary>
    private static void Radial(UiMeshBuilder mesh, Rect rect, Vector4 uv, Color32 color, FillMethod method, int origin, float amount, bool clockwise)
    {
        // Centre of the sweep, the interior angle span [a0, a0 + span] and the sweep direction.
        Vector2 c;
        float a0, span;
        switch (method)
        {
            case FillMethod.Radial90:
                span = 90f;
                (c, a0) = (Origin90)origin switch
                {
                    Origin90.TopLeft => (new Vector2(rect.XMin, rect.YMax), -90f),
                    Origin90.TopRight => (new Vector2(rect.XMax, rect.YMax), 180f),
                    Origin90.BottomRight => (new Vector2(rect.XMax, rect.YMin), 90f),
                    _ => (new Vector2(rect.XMin, rect.YMin), 0f),
                };
                break;
            case FillMethod.Radial180:
                span = 180f;
                (c, a0) = (Origin180)origin switch
                {
                    Origin180.Left => (new Vector2(rect.XMin, rect.Center.Y), -90f),
                    Origin180.Top => (new Vector2(rect.Center.X, rect.YMax), 180f),
                    Origin180.Right => (new Vector2(rect.XMax, rect.Center.Y), 90f),
                    _ => (new Vector2(rect.Center.X, rect.YMin), 0f),
                };
                break;
            default:
                span = 360f;
                c = rect.Center;
                a0 = (Origin360)origin switch
                {
                    Origin360.Right => 0f,
                    Origin360.Top => 90f,
                    Origin360.Left => 180f,
                    _ => -90f,
                };
                break;
        }

        float dir = clockwise ? -1f : 1f;
        // A quarter or half sweep must stay inside the rect, so clockwise starts at the far end of
        // the span: bottom-left Radial90 runs from 90 down to 0. A full circle starts at its
        // origin in both directions.
        float start = span >= 360f ? a0 : (clockwise ? a0 + span : a0);
        float sweep = span * amount;

        // At most six entries are used: the two ray ends and four corners.
        Span<Vector2> points = stackalloc Vector2[8];
        int n = 0;
        points[n++] = RayToEdge(rect, c, start);

        // Rect corners strictly inside the sweep, in sweep order.
        Span<Vector2> corners = stackalloc Vector2[]
        {
            new(rect.XMin, rect.YMin), new(rect.XMin, rect.YMax), new(rect.XMax, rect.YMax), new(rect.XMax, rect.YMin),
        };
        Span<float> progress = stackalloc float[4];
        Span<int> order = stackalloc int[4];
        int m = 0;
        for (int i = 0; i < 4; i++)
        {
            Vector2 d = corners[i] - c;
            // With Radial90 the pivot is itself a corner; it has no angle and is already the fan's
            // centre.
            if (d.SqrMagnitude < Epsilon)
            {
                continue;
            }
            float angle = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
            // Degrees travelled from the start to this corner. The remainder keeps its sign, so
            // negatives are lifted by 360: clockwise from 90, a corner at 135 gives -45 and
            // becomes 315, the last one reached.
            float p = ((angle - start) * dir) % 360f;
            if (p < 0f) p += 360f;
            // A corner at either limit is left out because RayToEdge already yields that point,
            // and a duplicate would add an empty triangle.
            if (p > Epsilon && p < sweep - Epsilon)
            {
                progress[m] = p;
                order[m] = i;
                m++;
            }
        }
        // Insertion sort by progress, moving the corner indices along. The fan joins neighbouring
        // points, so corners out of sweep order would make its triangles overlap.
        for (int i = 1; i < m; i++)
        {
            for (int j = i; j > 0 && progress[j - 1] > progress[j]; j--)
            {
                (progress[j - 1], progress[j]) = (progress[j], progress[j - 1]);
                (order[j - 1], order[j]) = (order[j], order[j - 1]);
            }
        }
        for (int i = 0; i < m; i++)
        {
            points[n++] = corners[order[i]];
        }
        points[n++] = RayToEdge(rect, c, start + dir * sweep);

        // The builder may already hold vertices, so indices count from here: the pivot is first,
        // and points[i] is first + 1 + i.
        int first = mesh.VertexCount;
        mesh.AddVert(c, color, MapUv(rect, uv, c));
        for (int i = 0; i < n; i++)
        {
            mesh.AddVert(points[i], color, MapUv(rect, uv, points[i]));
        }
        for (int i = 1; i < n; i++)
        {
            mesh.AddTriangle(first, first + i, first + i + 1);
        }
    }

    private static Vector2 RayToEdge(Rect rect, Vector2 c, float degrees)
    {
        float rad = degrees * (MathF.PI / 180f);
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        // Rounding makes the cosine of 90 degrees a tiny non-zero number. If it came out negative
        // with the pivot on the left edge, the XMin test below would give t = 0 and collapse the
        // point onto the pivot.
        if (MathF.Abs(dx) < 1e-6f) dx = 0f;
        if (MathF.Abs(dy) < 1e-6f) dy = 0f;
        // The direction has unit length, so t is a distance; the smallest one belongs to the edge
        // the ray meets first.
        float t = float.MaxValue;
        if (dx > 0f) t = MathF.Min(t, (rect.XMax - c.X) / dx);
        if (dx < 0f) t = MathF.Min(t, (rect.XMin - c.X) / dx);
        if (dy > 0f) t = MathF.Min(t, (rect.YMax - c.Y) / dy);
        if (dy < 0f) t = MathF.Min(t, (rect.YMin - c.Y) / dy);
        if (t == float.MaxValue || t < 0f) t = 0f;
        return new Vector2(
            Mathf.Clamp(c.X + dx * t, rect.XMin, rect.XMax),
            Mathf.Clamp(c.Y + dy * t, rect.YMin, rect.YMax));
    }

    private static void AddMappedRect(UiMeshBuilder mesh, Rect rect, Vector4 uv, Color32 color, float x0, float y0, float x1, float y1)
    {
        Vector2 a = MapUv(rect, uv, new Vector2(x0, y0));
        Vector2 b = MapUv(rect, uv, new Vector2(x1, y1));
        mesh.AddRect(x0, y0, x1, y1, color, new Vector4(a.X, a.Y, b.X, b.Y));
    }

    /// <summary>
    /// Linear map from rect to UV space: a point halfway across a UV range of 0.5 to 0.75 gets
    /// 0.625. A zero-sized axis yields the minimum UV instead of dividing by zero.
    /// </summary>
    private static Vector2 MapUv(Rect rect, Vector4 uv, Vector2 p)
    {
        float tx = rect.Width > 0f ? (p.X - rect.XMin) / rect.Width : 0f;
        float ty = rect.Height > 0f ? (p.Y - rect.YMin) / rect.Height : 0f;
        return new Vector2(uv.X + (uv.Z - uv.X) * tx, uv.Y + (uv.W - uv.Y) * ty);
    }
}
