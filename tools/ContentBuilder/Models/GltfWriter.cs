/*
 * Builds a model by appending to JSON arrays and one binary buffer. Node, Material, Mesh and Skin
 * return the index of what they added, and later calls take these indices, so a parent precedes
 * its children, a material its mesh, and joints their skin. MeshData collects the triangles of one
 * mesh, and Mesh copies them into the buffer through Accessor and View. ToJson comes last and is
 * called once, because it attaches the arrays to its root object and a JSON node cannot get a
 * second parent.
 */
using System.Text.Json.Nodes;

namespace ContentBuilder;

/// <summary>
/// A small glTF 2.0 writer for the sample models: nodes, triangle meshes (one primitive each), skins, linear
/// animations and materials, with one buffer embedded as a data URI. Coordinates are glTF's (right-handed,
/// counter-clockwise front faces).
/// </summary>
public sealed class GltfWriter
{
    /// <summary>
    /// Holds the vertex, index, skin and animation numbers; the buffer views point into it by byte
    /// offset.
    /// </summary>
    private readonly MemoryStream _bin = new();
    private readonly JsonArray _views = new();
    private readonly JsonArray _accessors = new();
    private readonly JsonArray _nodes = new();
    private readonly JsonArray _meshes = new();
    private readonly JsonArray _materials = new();
    private readonly JsonArray _skins = new();
    private readonly JsonArray _animations = new();
    private readonly List<int> _roots = new();

    public int Node(string name, int? parent = null, float[]? translation = null, float[]? rotation = null, float[]? scale = null, int? mesh = null, int? skin = null)
    {
        var n = new JsonObject { ["name"] = name };
        if (translation != null) n["translation"] = Array(translation);
        if (rotation != null) n["rotation"] = Array(rotation);
        if (scale != null) n["scale"] = Array(scale);
        if (mesh != null) n["mesh"] = mesh;
        if (skin != null) n["skin"] = skin;
        _nodes.Add(n);
        int index = _nodes.Count - 1;
        // A child is listed by index in its parent, which must already exist. A node without a
        // parent becomes a top node of the scene.
        if (parent is int p)
        {
            var parentNode = _nodes[p]!.AsObject();
            if (parentNode["children"] is not JsonArray children) parentNode["children"] = children = new JsonArray();
            children.Add(index);
        }
        else
        {
            _roots.Add(index);
        }
        return index;
    }

    public int Material(string name, float[] color, JsonObject? extras = null)
    {
        var m = new JsonObject { ["name"] = name, ["pbrMetallicRoughness"] = new JsonObject { ["baseColorFactor"] = Array(color), ["metallicFactor"] = 0, ["roughnessFactor"] = 1 } };
        if (extras != null) m["extras"] = extras;
        _materials.Add(m);
        return _materials.Count - 1;
    }

    /// <summary>
    /// Copies the data, so later changes to the MeshData do not reach the written mesh. Indices are
    /// stored as 16-bit numbers, which limits how many vertices one mesh may have.
    /// </summary>
    public int Mesh(string name, MeshData data, int material)
    {
        var attributes = new JsonObject
        {
            ["POSITION"] = Accessor(data.Positions.SelectMany(v => v).ToArray(), "VEC3", withBounds: true),
            ["NORMAL"] = Accessor(data.Normals.SelectMany(v => v).ToArray(), "VEC3"),
        };
        // The joint and weight lists need one item per vertex, as accessors of one primitive must
        // have equal counts. Bind all of a mesh's vertices to joints, or none.
        if (data.Joints.Count > 0)
        {
            attributes["JOINTS_0"] = UShortAccessor(data.Joints.SelectMany(j => j).ToArray(), "VEC4", 34962);
            attributes["WEIGHTS_0"] = Accessor(data.Weights.SelectMany(w => w).ToArray(), "VEC4");
        }
        var prim = new JsonObject
        {
            ["attributes"] = attributes,
            ["indices"] = UShortAccessor(data.Indices.Select(i => (ushort)i).ToArray(), "SCALAR", 34963),
            ["material"] = material,
            ["mode"] = 4,
        };
        _meshes.Add(new JsonObject { ["name"] = name, ["primitives"] = new JsonArray(prim) });
        return _meshes.Count - 1;
    }

    /// <summary>A skin over joints with their inverse bind matrices (column-major, as glTF stores them).</summary>
    public int Skin(string name, int[] joints, float[][] inverseBind)
    {
        // Expects 16 numbers per joint, with the matrices in the order of the joints array.
        _skins.Add(new JsonObject
        {
            ["name"] = name,
            ["joints"] = new JsonArray(joints.Select(j => (JsonNode)j).ToArray()),
            ["inverseBindMatrices"] = Accessor(inverseBind.SelectMany(m => m).ToArray(), "MAT4"),
        });
        return _skins.Count - 1;
    }

    /// <summary>An animation of linear channels: (node, "translation"|"rotation"|"scale", times, values flat).</summary>
    public void Animation(string name, IEnumerable<(int Node, string Path, float[] Times, float[] Values)> channels)
    {
        var samplers = new JsonArray();
        var list = new JsonArray();
        foreach (var (node, path, times, values) in channels)
        {
            // Times carry bounds because glTF requires min and max on an animation's input.
            int input = Accessor(times, "SCALAR", withBounds: true);
            int output = Accessor(values, path == "rotation" ? "VEC4" : "VEC3");
            samplers.Add(new JsonObject { ["input"] = input, ["output"] = output, ["interpolation"] = "LINEAR" });
            // The sampler index counts within this animation, not across the file.
            list.Add(new JsonObject { ["sampler"] = samplers.Count - 1, ["target"] = new JsonObject { ["node"] = node, ["path"] = path } });
        }
        _animations.Add(new JsonObject { ["name"] = name, ["samplers"] = samplers, ["channels"] = list });
    }

    public string ToJson()
    {
        var bytes = _bin.ToArray();
        var root = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "ContentBuilder models" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(_roots.Select(r => (JsonNode)r).ToArray()) }),
            ["nodes"] = _nodes,
            ["meshes"] = _meshes,
            ["materials"] = _materials,
            ["accessors"] = _accessors,
            ["bufferViews"] = _views,
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bytes.Length, ["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(bytes) }),
        };
        if (_skins.Count > 0) root["skins"] = _skins;
        if (_animations.Count > 0) root["animations"] = _animations;
        return root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = false });
    }

    private int Accessor(float[] data, string type, bool withBounds = false)
    {
        // Numbers per element; MAT4 takes the default of 16. The count follows from it: 24 floats
        // as VEC3 are 8 elements.
        int size = type switch { "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, "VEC4" => 4, _ => 16 };
        int view = View(data.SelectMany(BitConverter.GetBytes).ToArray(), null);
        var a = new JsonObject { ["bufferView"] = view, ["componentType"] = 5126, ["count"] = data.Length / size, ["type"] = type };
        if (withBounds)
        {
            var min = new float[size];
            var max = new float[size];
            // Bounds are taken per component by stepping over whole elements. Points (0, 1, 2) and
            // (3, -1, 5) give min (0, -1, 2) and max (3, 1, 5).
            for (int c = 0; c < size; c++)
            {
                min[c] = float.MaxValue;
                max[c] = float.MinValue;
                for (int i = c; i < data.Length; i += size)
                {
                    min[c] = MathF.Min(min[c], data[i]);
                    max[c] = MathF.Max(max[c], data[i]);
                }
            }
            a["min"] = Array(min);
            a["max"] = Array(max);
        }
        _accessors.Add(a);
        return _accessors.Count - 1;
    }

    private int UShortAccessor(ushort[] data, string type, int target)
    {
        int size = type == "SCALAR" ? 1 : 4;
        // The target is written for index data alone; joint data passes 34962 but its view gets
        // none, like the float views.
        int view = View(data.SelectMany(BitConverter.GetBytes).ToArray(), target == 34963 ? target : null);
        _accessors.Add(new JsonObject { ["bufferView"] = view, ["componentType"] = 5123, ["count"] = data.Length / size, ["type"] = type });
        return _accessors.Count - 1;
    }

    /// <summary>
    /// Pads with zeros to a multiple of four before writing, because accessors need aligned
    /// offsets. After 6 bytes the next view starts at 8, and the padding is counted in neither
    /// view's length.
    /// </summary>
    private int View(byte[] bytes, int? target)
    {
        while (_bin.Length % 4 != 0) _bin.WriteByte(0);
        long offset = _bin.Length;
        _bin.Write(bytes);
        var v = new JsonObject { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = bytes.Length };
        if (target != null) v["target"] = target;
        _views.Add(v);
        return _views.Count - 1;
    }

    private static JsonArray Array(float[] values) => new(values.Select(v => (JsonNode)v).ToArray());
}

/// <summary>Triangles under construction, in glTF space: counter-clockwise seen from outside.</summary>
public sealed class MeshData
{
    public List<float[]> Positions { get; } = new();
    public List<float[]> Normals { get; } = new();
    /// <summary>
    /// Parallel to Positions only when all vertices are bound, because Vertex adds nothing here for
    /// a joint below zero. The numbers are positions in the skin's joints list, not node indices.
    /// </summary>
    public List<ushort[]> Joints { get; } = new();
    public List<float[]> Weights { get; } = new();
    public List<int> Indices { get; } = new();

    /// <summary>An axis-aligned box around a centre, bound wholly to one joint (or to none).</summary>
    public void Box(float cx, float cy, float cz, float sx, float sy, float sz, int joint = -1)
    {
        float[][] axes = { new[] { 1f, 0f, 0f }, new[] { -1f, 0f, 0f }, new[] { 0f, 1f, 0f }, new[] { 0f, -1f, 0f }, new[] { 0f, 0f, 1f }, new[] { 0f, 0f, -1f } };
        float[] half = { sx / 2, sy / 2, sz / 2 };
        foreach (var n in axes)
        {
            // a is the axis the face looks along, and b and c are the other two in cyclic order.
            // For the normal (0, 1, 0) they are 1, 2 and 0.
            int a = Array.FindIndex(n, v => v != 0f);
            int b = (a + 1) % 3, c = (a + 2) % 3;
            int start = Positions.Count;
            // Each face gets four corners of its own, 24 per box, since corners shared between
            // faces could not have flat normals. They go round the square, as Quad expects.
            foreach (var (u, v) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                var p = new float[3];
                p[a] = n[a] * half[a];
                p[b] = u * half[b];
                p[c] = v * half[c];
                Vertex(new[] { cx + p[0], cy + p[1], cz + p[2] }, n, joint);
            }
            Quad(start, start + 1, start + 2, start + 3, n);
        }
    }

    /// <summary>A flat disc on the ground facing up.</summary>
    public void Disc(float radius, int segments, float y)
    {
        int centre = Positions.Count;
        var up = new[] { 0f, 1f, 0f };
        Vertex(new[] { 0f, y, 0f }, up, -1);
        for (int i = 0; i < segments; i++)
        {
            float a = 2f * MathF.PI * i / segments;
            Vertex(new[] { radius * MathF.Cos(a), y, radius * MathF.Sin(a) }, up, -1);
        }
        // The modulo closes the ring: with 8 segments the last triangle joins rim vertices 8 and
        // 1.
        for (int i = 0; i < segments; i++) Triangle(centre, centre + 1 + i, centre + 1 + (i + 1) % segments, up);
    }

    private void Vertex(float[] p, float[] n, int joint)
    {
        Positions.Add(p);
        Normals.Add(n);
        if (joint >= 0)
        {
            Joints.Add(new[] { (ushort)joint, (ushort)0, (ushort)0, (ushort)0 });
            Weights.Add(new[] { 1f, 0f, 0f, 0f });
        }
    }

    private void Quad(int a, int b, int c, int d, float[] n)
    {
        // Splits along the diagonal from a to c, so the corners must be given in order round the
        // quad.
        Triangle(a, b, c, n);
        Triangle(a, c, d, n);
    }

    // Counter-clockwise seen from outside: the face normal (b - a) x (c - a) points along n.
    private void Triangle(int a, int b, int c, float[] n)
    {
        var pa = Positions[a];
        var pb = Positions[b];
        var pc = Positions[c];
        float ux = pb[0] - pa[0], uy = pb[1] - pa[1], uz = pb[2] - pa[2];
        float vx = pc[0] - pa[0], vy = pc[1] - pa[1], vz = pc[2] - pa[2];
        float fx = uy * vz - uz * vy, fy = uz * vx - ux * vz, fz = ux * vy - uy * vx;
        // A negative dot product means the face looks away from n, so two corners are swapped.
        // With n up, (0,0,0), (1,0,0), (0,0,1) has a normal of -1 in y and is turned round.
        // Callers therefore need not care about direction.
        if (fx * n[0] + fy * n[1] + fz * n[2] < 0f) (b, c) = (c, b);
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>Splits weight between two joints for the vertices from <paramref name="start"/> on whose y is below a height (a softer hip).</summary>
    public void Blend(int start, float belowY, int joint, int other, float weight)
    {
        for (int i = start; i < Positions.Count; i++)
        {
            // Vertices at or above the height keep their binding, and those without a joint entry
            // are passed over.
            if (Positions[i][1] >= belowY || Joints.Count <= i) continue;
            Joints[i] = new[] { (ushort)joint, (ushort)other, (ushort)0, (ushort)0 };
            // The two weights add up to 1: a weight of 0.25 leaves 0.75 on the first joint. Any
            // earlier binding of the vertex is replaced.
            Weights[i] = new[] { 1f - weight, weight, 0f, 0f };
        }
    }
}
