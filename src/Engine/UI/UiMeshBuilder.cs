using System.Runtime.InteropServices;

namespace Engine.UI;

/// <summary>
/// The vertex stream a graphic builds and its mesh effects edit: vertices plus a triangle list.
/// Triangles draw in list order, so what comes first lies underneath. Buffers are kept between
/// rebuilds, so a steady rebuild allocates nothing.
/// </summary>
public sealed class UiMeshBuilder
{
    private readonly List<UiVertex> _vertices = new();
    private readonly List<int> _indices = new();
    private readonly List<int> _scratch = new();

    public int VertexCount => _vertices.Count;

    public int IndexCount => _indices.Count;

    /// <summary>Direct access for effects that edit in place.</summary>
    public Span<UiVertex> Vertices => CollectionsMarshal.AsSpan(_vertices);

    public ReadOnlySpan<int> Indices => CollectionsMarshal.AsSpan(_indices);

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public UiVertex GetVertex(int index) => _vertices[index];

    public void SetVertex(int index, in UiVertex vertex) => _vertices[index] = vertex;

    public void AddVert(in UiVertex vertex) => _vertices.Add(vertex);

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => _vertices.Add(UiVertex.At(position, color, uv0));

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Four corners clockwise from bottom-left, as two triangles.</summary>
    public void AddQuad(in UiVertex bottomLeft, in UiVertex topLeft, in UiVertex topRight, in UiVertex bottomRight)
    {
        int start = _vertices.Count;
        _vertices.Add(bottomLeft);
        _vertices.Add(topLeft);
        _vertices.Add(topRight);
        _vertices.Add(bottomRight);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>An axis-aligned quad with UVs spanning <paramref name="uv"/> (min in X, Y; max in Z, W).</summary>
    public void AddRect(float xMin, float yMin, float xMax, float yMax, Color32 color, Vector4 uv)
    {
        AddQuad(
            UiVertex.At(new Vector3(xMin, yMin, 0f), color, new Vector2(uv.X, uv.Y)),
            UiVertex.At(new Vector3(xMin, yMax, 0f), color, new Vector2(uv.X, uv.W)),
            UiVertex.At(new Vector3(xMax, yMax, 0f), color, new Vector2(uv.Z, uv.W)),
            UiVertex.At(new Vector3(xMax, yMin, 0f), color, new Vector2(uv.Z, uv.Y)));
    }

    /// <summary>
    /// Copies vertices [start, end) with an offset and colour, and draws the copies' triangles before every
    /// existing triangle, so the copy lies underneath (the drop shadow). Returns the index of the first copy.
    /// </summary>
    public int DuplicateUnderneath(int start, int end, Vector2 offset, Color32 color, bool multiplyAlpha)
    {
        int shift = _vertices.Count - start;
        for (int i = start; i < end; i++)
        {
            var v = _vertices[i];
            v.Position = new Vector3(v.Position.X + offset.X, v.Position.Y + offset.Y, v.Position.Z);
            byte a = color.A;
            if (multiplyAlpha)
            {
                a = (byte)(a * v.Color.A / 255);
            }
            v.Color = new Color32(color.R, color.G, color.B, a);
            _vertices.Add(v);
        }

        _scratch.Clear();
        int count = _indices.Count;
        for (int t = 0; t + 2 < count; t += 3)
        {
            int a0 = _indices[t], a1 = _indices[t + 1], a2 = _indices[t + 2];
            if (a0 >= start && a0 < end && a1 >= start && a1 < end && a2 >= start && a2 < end)
            {
                _scratch.Add(a0 + shift);
                _scratch.Add(a1 + shift);
                _scratch.Add(a2 + shift);
            }
        }
        _indices.InsertRange(0, _scratch);
        return start + shift;
    }

    public void CopyTo(UiMeshBuilder other)
    {
        other._vertices.Clear();
        other._indices.Clear();
        other._vertices.AddRange(_vertices);
        other._indices.AddRange(_indices);
    }

    /// <summary>
    /// Appends a flat triangle list: three consecutive vertices per triangle. A trailing incomplete
    /// triangle is kept as vertices but not drawn.
    /// </summary>
    public void AddTriangleStream(List<UiVertex> stream)
    {
        int start = _vertices.Count;
        _vertices.AddRange(stream);
        for (int i = 0; i + 2 < stream.Count; i += 3)
        {
            AddTriangle(start + i, start + i + 1, start + i + 2);
        }
    }

    /// <summary>The triangles as a flat vertex stream, three per triangle.</summary>
    public void GetTriangleStream(List<UiVertex> into)
    {
        into.Clear();
        foreach (int i in _indices)
        {
            into.Add(_vertices[i]);
        }
    }
}
