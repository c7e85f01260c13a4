/*
 * Rebuilds a mesh from a quad buffer in which each quad owns four consecutive vertices.
 */
using Engine;

namespace ClientFramework;

/// <summary>Turns a quad list (a skeleton's slots) into a mesh: two triangles per quad.</summary>
public static class QuadMesh
{
    public static void Fill(Mesh mesh, QuadBuffer quads)
    {
        int v = quads.VertexCount;
        var positions = quads.Positions.ToArray();
        var uvs = quads.Uvs.ToArray();
        var colors = quads.Colors.ToArray();
        var tris = new int[quads.QuadCount * 6];
        for (int q = 0, k = 0; q < quads.QuadCount; q++)
        {
            // Quad 1 starts at vertex 4 and gives triangles 4, 5, 6 and 6, 7, 4, which share the
            // diagonal 4 to 6.
            int b = q * 4;
            tris[k++] = b;
            tris[k++] = b + 1;
            tris[k++] = b + 2;
            tris[k++] = b + 2;
            tris[k++] = b + 3;
            tris[k++] = b;
        }
        // Cleared first, so old triangles never point past a shorter new vertex list.
        mesh.Clear();
        mesh.Vertices = positions;
        mesh.Uv = uvs;
        mesh.Colors = colors;
        mesh.Triangles = tris;
        if (v > 0) mesh.RecalculateBounds();
    }
}
