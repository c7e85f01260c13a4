/*
 * Feeds an outline shader by rewriting the graphic's mesh. SetOutline stores colour and width;
 * RefreshOutline assigns the shared material, switches on the canvas channels and marks the
 * graphic dirty. The rebuild then calls ModifyMesh, which copies the triangles into a static
 * scratch list, lets ProcessVertices grow them, and writes them back. Settings made before OnStart
 * are only stored and take effect there. The shader and material are static and shared by all
 * instances, so per-graphic values must travel in the vertices, not the material.
 */
using Engine;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// Outline drawn by a custom shader: every glyph quad grows outward by the outline width, and the outline
/// colour, the width and the glyph's atlas rect before growing travel in spare vertex channels, so every
/// outlined graphic shares one material whatever its colour and width.
/// </summary>
public class OutlineEx : MeshEffect
{
    public static Shader? outLineShader;
    public Color OutlineColor = Color.White;
    public int OutlineWidth;
    public static Material? outLineMaterial;
    /// <summary>
    /// Set by the first SetOutline call; until then the start and enable steps leave the graphic's
    /// material alone.
    /// </summary>
    public bool isSetOutline;
    public bool isStart;

    // One scratch list for every outline's mesh step: rebuilds run on the main thread only.
    static readonly List<UiVertex> m_VetexList = new();

    public const string ShaderName = "Custom/UI/OutlineEx";

    public static Shader? GetShader()
    {
        if (outLineShader == null)
            outLineShader = Shader.Find(ShaderName);
        return outLineShader;
    }

    /// <summary>
    /// Creates the material once and reuses it. A missing shader returns null without caching the
    /// failure, so the next call looks it up and logs again.
    /// </summary>
    public static Material? GetMaterial()
    {
        if (outLineMaterial == null)
        {
            var shader = GetShader();
            if (shader == null)
            {
                Log.Error("Shader \"" + ShaderName + "\" not found; outlines draw without it.");
                return null;
            }
            outLineMaterial = new Material(shader!, "OutlineEx");
        }
        return outLineMaterial;
    }

    public void SetOutline(Color color, int width)
    {
        OutlineColor = color;
        OutlineWidth = width;
        isSetOutline = true;
        // Before OnStart or while disabled the values are only stored; OnStart or OnEnable applies
        // them later.
        if (Enabled && isStart)
            RefreshOutline();
    }

    public void RefreshOutline()
    {
        var graphic = Graphic;
        if (graphic == null)
            return;
        graphic!.Material = GetMaterial();
        var canvas = graphic.Canvas;
        if (canvas == null)
        {
            Log.Error("Canvas == null, " + Name);
            return;
        }
        // Channels are only ever switched on: other graphics of the canvas may need them too.
        canvas!.ExtraChannels |= UiChannels.Uv1 | UiChannels.Uv2 | UiChannels.Uv3 | UiChannels.Tangent | UiChannels.Normal;
        // A changed colour or width reaches the screen only through a mesh rebuild, since both are
        // stored in the vertices.
        _Refresh();
    }

    public void _Refresh() => SetDirty();

    protected override void OnStart()
    {
        isStart = true;
        if (isSetOutline)
            RefreshOutline();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // On the first enable isStart is still false and OnStart does the work; later enables
        // restore the material that OnDisable removed.
        if (isSetOutline && isStart)
            RefreshOutline();
    }

    protected override void OnDisable()
    {
        var graphic = Graphic;
        if (graphic != null)
            graphic!.Material = null;
        // The grown quads must go too, not only the material: the base marks the graphic for rebuilding.
        base.OnDisable();
    }

    public override void ModifyMesh(UiMeshBuilder mesh)
    {
        if (!Enabled)
            return;
        mesh.GetTriangleStream(m_VetexList);
        _ProcessVertices();
        mesh.Clear();
        mesh.AddTriangleStream(m_VetexList);
        // The list is shared, so it is emptied for the next graphic while its capacity is kept.
        m_VetexList.Clear();
    }

    public void _ProcessVertices() => ProcessVertices(m_VetexList, OutlineWidth, OutlineColor);

    /// <summary>Grows every whole triangle of a flat triangle list and fills the outline channels.</summary>
    public static void ProcessVertices(List<UiVertex> verts, int width, Color outlineColor)
    {
        // Stops at the last complete triangle: with 7 vertices the bound is 4, so i takes 0 and 3
        // and the seventh vertex is left as it was. An empty list gives -3 and no pass.
        for (int i = 0, count = verts.Count - 3; i <= count; i += 3)
        {
            var v1 = verts[i];
            var v2 = verts[i + 1];
            var v3 = verts[i + 2];
            var p1 = new Vector2(v1.Position.X, v1.Position.Y);
            var p2 = new Vector2(v2.Position.X, v2.Position.Y);
            var p3 = new Vector2(v3.Position.X, v3.Position.Y);
            float minX = _Min(p1.X, p2.X, p3.X), minY = _Min(p1.Y, p2.Y, p3.Y);
            float maxX = _Max(p1.X, p2.X, p3.X), maxY = _Max(p1.Y, p2.Y, p3.Y);
            // Centre of the bounding box, not the centroid: for half of a rectangular glyph quad
            // it is the quad's own centre, so both halves push their shared corners the same way
            // and no gap opens.
            var center = new Vector2((minX + maxX) * 0.5f, (minY + maxY) * 0.5f);

            var e12 = p2 - p1;
            var e23 = p3 - p2;
            // Measures how horizontal each edge is, 1 for level and 0 for upright. For (0,10),
            // (10,10), (10,0), a is 1 and b is 0, so the first edge serves as the X axis and the
            // second as Y, each paired with its own UV change.
            float a = MathF.Abs(Dot(Normalized(e12), new Vector2(1f, 0f)));
            float b = MathF.Abs(Dot(Normalized(e23), new Vector2(1f, 0f)));
            Vector2 triX, triY, uvX, uvY;
            if (a > b)
            {
                triX = e12;
                triY = e23;
                uvX = v2.Uv0 - v1.Uv0;
                uvY = v3.Uv0 - v2.Uv0;
            }
            else
            {
                triX = e23;
                triY = e12;
                uvX = v3.Uv0 - v2.Uv0;
                uvY = v2.Uv0 - v1.Uv0;
            }
            // Taken before the vertices grow, so the shader receives the glyph's own atlas bounds
            // rather than the enlarged ones.
            var uvMin = _Min(v1.Uv0, v2.Uv0, v3.Uv0);
            var uvMax = _Max(v1.Uv0, v2.Uv0, v3.Uv0);
            // A degenerate triangle has no texture direction: it keeps its UVs rather than getting NaN.
            bool uvOk = Length(triX) > 0f && Length(triY) > 0f;
            verts[i] = _SetNewPosAndUV(v1, width, center, triX, triY, uvX, uvY, uvMin, uvMax, outlineColor, uvOk);
            verts[i + 1] = _SetNewPosAndUV(v2, width, center, triX, triY, uvX, uvY, uvMin, uvMax, outlineColor, uvOk);
            verts[i + 2] = _SetNewPosAndUV(v3, width, center, triX, triY, uvX, uvY, uvMin, uvMax, outlineColor, uvOk);
        }
    }

    public static UiVertex _SetNewPosAndUV(UiVertex pVertex, int pOutLineWidth, Vector2 pPosCenter, Vector2 pTriangleX, Vector2 pTriangleY,
        Vector2 pUVX, Vector2 pUVY, Vector2 pUVOriginMin, Vector2 pUVOriginMax, Color outlineColor, bool moveUv = true)
    {
        var pos = pVertex.Position;
        // Each corner moves away from the centre: with width 2 and centre 5, x = 10 becomes 12 and
        // x = 0 becomes -2. A coordinate exactly on the centre moves in the negative direction.
        float ox = pos.X > pPosCenter.X ? pOutLineWidth : -pOutLineWidth;
        float oy = pos.Y > pPosCenter.Y ? pOutLineWidth : -pOutLineWidth;
        pos.X += ox;
        pos.Y += oy;
        pVertex.Position = pos;

        if (moveUv)
        {
            var uv = pVertex.Uv0;
            // The sign cancels the direction in which the edge happens to run, so the UV shift
            // depends only on which way the vertex moved.
            float sx = Dot(pTriangleX, new Vector2(1f, 0f)) > 0f ? 1f : -1f;
            float sy = Dot(pTriangleY, new Vector2(0f, 1f)) > 0f ? 1f : -1f;
            // UV change per unit of edge length, times the distance moved, keeps the glyph at its
            // size inside the larger quad. An edge (10,0) spanning 0.1 in U, moved by 2, adds
            // 0.02; the reversed edge gives -0.01 × 2 × -1, again 0.02. Whole UV vectors are used,
            // so glyphs stored rotated in the atlas work too.
            uv += pUVX / Length(pTriangleX) * ox * sx;
            uv += pUVY / Length(pTriangleY) * oy * sy;
            pVertex.Uv0 = uv;
        }

        pVertex.Uv1 = pUVOriginMin;
        pVertex.Uv2 = pUVOriginMax;
        // The layout the shader has to read: red and green in Uv3, blue and alpha in the tangent's
        // Z and W, and the width in the normal's Z. Changing a slot here means changing the shader
        // and the channels enabled in RefreshOutline.
        pVertex.Uv3 = new Vector2(outlineColor.R, outlineColor.G);
        pVertex.Tangent = new Vector4(0f, 0f, outlineColor.B, outlineColor.A);
        pVertex.Normal = new Vector3(0f, 0f, pOutLineWidth);
        return pVertex;
    }

    public static float _Min(float a, float b, float c) => MathF.Min(MathF.Min(a, b), c);

    public static float _Max(float a, float b, float c) => MathF.Max(MathF.Max(a, b), c);

    public static Vector2 _Min(Vector2 a, Vector2 b, Vector2 c) => new(_Min(a.X, b.X, c.X), _Min(a.Y, b.Y, c.Y));

    public static Vector2 _Max(Vector2 a, Vector2 b, Vector2 c) => new(_Max(a.X, b.X, c.X), _Max(a.Y, b.Y, c.Y));

    static float Dot(Vector2 a, Vector2 b) => a.X * b.X + a.Y * b.Y;

    static float Length(Vector2 v) => MathF.Sqrt(v.X * v.X + v.Y * v.Y);

    static Vector2 Normalized(Vector2 v)
    {
        float l = Length(v);
        // A zero-length edge yields the zero vector instead of dividing by zero, so its horizontal
        // measure in ProcessVertices is 0, not NaN.
        return l > 0f ? new Vector2(v.X / l, v.Y / l) : default;
    }
}
