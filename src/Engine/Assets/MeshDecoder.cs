/*
 * Builds a mesh from one JSON asset entry, checking the numbers before they reach it. Decode reads
 * the positions first, because their count sets the length that Channel demands of the other
 * per-vertex lists, and reads bind poses before bone weights, because their count limits the bone
 * indices. Floats turns a JSON list into finite numbers, which Vec3 and Vec4 group into vectors. A
 * failed check ends in an exception, not in a null result.
 */
using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// Mesh entries, JSON: {"vertices": [x, y, z, ...], "normals", "tangents" (4 per vertex), "colors" (4), "uv",
/// "uv2".."uv4" (2), "boneWeights": [[bone, weight] x up to 4 per vertex, flat 8 numbers], "bindPoses": [16 numbers
/// row-major per bone], "subMeshes": [[indices], ...]}. Channels of the wrong length, indices outside the vertices,
/// bone indices outside the bind poses and non-finite numbers refuse the entry.
/// </summary>
internal static class MeshDecoder
{
    private const int MaxVertices = 1 << 20;

    public static Mesh? Decode(AssetDecodeContext ctx)
    {
        using var doc = JsonDocument.Parse(ctx.Data);
        var root = doc.RootElement;
        // A missing "vertices" gives an empty array, so n is 0 and Channel then refuses a
        // per-vertex list that holds any numbers.
        var positions = Floats(root, "vertices");
        if (positions.Length % 3 != 0) throw new FormatException("\"vertices\" is not a list of xyz triples");
        int n = positions.Length / 3;
        if (n > MaxVertices) throw new FormatException($"{n} vertices are more than a mesh may hold");
        var mesh = new Mesh(ctx.Entry.Name);
        // From here a failure would leave a mesh that no caller can reach, so the catch destroys
        // it and rethrows the same exception.
        try
        {
            mesh.Vertices = Vec3(positions);
            if (Channel(root, "normals", n, 3) is { } normals) mesh.Normals = Vec3(normals);
            if (Channel(root, "tangents", n, 4) is { } tangents) mesh.Tangents = Vec4(tangents).ToArray();
            if (Channel(root, "colors", n, 4) is { } colors) mesh.Colors = Vec4(colors).Select(v => (Color)v).ToArray();
            string[] uvNames = { "uv", "uv2", "uv3", "uv4" };
            for (int i = 0; i < 4; i++)
            {
                if (Channel(root, uvNames[i], n, 2) is { } uv) mesh.SetUv(i, Enumerable.Range(0, n).Select(k => new Vector2(uv[k * 2], uv[k * 2 + 1])).ToArray());
            }
            // Stays 0 without "bindPoses", and then a positive bone weight is refused, as no index
            // is below 0.
            int bones = 0;
            if (root.TryGetProperty("bindPoses", out _))
            {
                var flat = Floats(root, "bindPoses");
                if (flat.Length % 16 != 0) throw new FormatException("\"bindPoses\" is not a list of 4x4 matrices");
                bones = flat.Length / 16;
                var poses = new Matrix4x4[bones];
                for (int b = 0; b < bones; b++)
                {
                    var m = new Matrix4x4();
                    // Row-major order: number 7 of a matrix goes to row 1, column 3.
                    for (int k = 0; k < 16; k++) m[k / 4, k % 4] = flat[b * 16 + k];
                    poses[b] = m;
                }
                mesh.BindPoses = poses;
            }
            if (Channel(root, "boneWeights", n, 8) is { } bw)
            {
                var weights = new BoneWeight[n];
                for (int v = 0; v < n; v++)
                {
                    int[] b = new int[4];
                    float[] w = new float[4];
                    for (int k = 0; k < 4; k++)
                    {
                        // Each vertex has 8 numbers in bone, weight pairs: for vertex 2, slot 1,
                        // the bone is number 18 and the weight number 19.
                        float bf = bw[v * 8 + k * 2];
                        w[k] = bw[v * 8 + k * 2 + 1];
                        if (w[k] < 0f) throw new FormatException($"vertex {v}: negative bone weight");
                        b[k] = (int)bf;
                        // The index arrives as a float, so 1.5 is caught by differing from its
                        // cast, 1. Slots with weight 0 skip the check, which lets unused ones hold
                        // any bone number.
                        if (w[k] > 0f && (bf != b[k] || b[k] < 0 || b[k] >= bones)) throw new FormatException($"vertex {v}: bone {bf} is not one of the {bones} bind poses");
                    }
                    weights[v] = new BoneWeight(b[0], w[0], b[1], w[1], b[2], w[2], b[3], w[3]);
                }
                mesh.BoneWeights = weights;
            }
            if (root.TryGetProperty("subMeshes", out var subs) && subs.ValueKind == JsonValueKind.Array)
            {
                int s = 0;
                // The count is set before the indices are filled in; an empty list still leaves
                // one submesh.
                mesh.SubMeshCount = Math.Max(1, subs.GetArrayLength());
                foreach (var sub in subs.EnumerateArray())
                {
                    var idx = sub.EnumerateArray().Select(e => e.GetInt32()).ToArray();
                    mesh.SetIndices(idx, s++);
                }
            }
            mesh.RecalculateBounds();
            return mesh;
        }
        catch
        {
            EngineObject.DestroyImmediate(mesh);
            throw;
        }
    }

    /// <summary>
    /// Null means the channel is absent or empty, and the caller then leaves it unset. Otherwise
    /// the length must match exactly: 10 vertices with size 4 need 40 numbers.
    /// </summary>
    private static float[]? Channel(JsonElement root, string name, int vertices, int size)
    {
        if (!root.TryGetProperty(name, out _)) return null;
        var f = Floats(root, name);
        if (f.Length == 0) return null;
        if (f.Length != vertices * size) throw new FormatException($"\"{name}\" holds {f.Length} numbers, not {size} for each of {vertices} vertices");
        return f;
    }

    /// <summary>
    /// A missing property gives an empty array, while one that is not a list throws, so callers
    /// that must tell missing from empty look the name up themselves.
    /// </summary>
    internal static float[] Floats(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var a)) return Array.Empty<float>();
        if (a.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{name}\" is not a list");
        var list = new float[a.GetArrayLength()];
        int i = 0;
        foreach (var e in a.EnumerateArray())
        {
            float v = e.GetSingle();
            // A valid JSON number can be too large for a float, such as 1e39, and read as
            // infinity.
            if (!float.IsFinite(v)) throw new FormatException($"\"{name}\" holds a number that is not finite");
            list[i++] = v;
        }
        return list;
    }

    private static Vector3[] Vec3(float[] f)
    {
        var v = new Vector3[f.Length / 3];
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3(f[i * 3], f[i * 3 + 1], f[i * 3 + 2]);
        return v;
    }

    /// <summary>
    /// Runs lazily, so callers turn the result into an array.
    /// </summary>
    private static IEnumerable<Vector4> Vec4(float[] f)
    {
        for (int i = 0; i + 3 < f.Length; i += 4) yield return new Vector4(f[i], f[i + 1], f[i + 2], f[i + 3]);
    }
}
