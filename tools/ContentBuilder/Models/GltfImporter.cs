/*
 * Loads a model with strict validation and hands it to a private Importer, which serves one model
 * and collects its entries in _entries. Run adds materials and meshes, records the scene nodes'
 * paths in _paths, builds the node tree as JSON and then adds the clips. Clips look their targets
 * up in _paths, so Paths has to run before AddClip. The template is built last, because it refers
 * to the clips, but goes to the front of the list. Entries point at each other by bundle and name,
 * so both sides of a mesh or material reference use the same name helper.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Assets;
using SharpGLTF.Schema2;

namespace ContentBuilder;

/// <summary>
/// Turns a glTF 2.0 model into bundle entries: a template "&lt;model&gt;" whose objects are the scene's nodes by name
/// (so paths like "root/Bip01/qua" survive), one mesh entry per glTF mesh, one material entry per material (its
/// shader and float values from the material's extras, base colour as "_Color"), and one clip per animation bound
/// by the node's path below the model root, played by a clip player on the root that does not start by itself.
/// Skinned nodes get skinned renderers with bind poses and bone paths. glTF is right-handed; the engine is
/// left-handed, so z flips and triangles turn round. Missing buffers, more than four weights, indices out of
/// range and features the engine does not draw are refused, naming the asset.
/// </summary>
public static class GltfImporter
{
    /// <summary>
    /// Failures in loading or converting leave as a BuildException that ends the import; no partial
    /// list of entries is returned.
    /// </summary>
    public static List<EntrySource> Import(string file, string modelName, string bundleName)
    {
        ModelRoot model;
        try
        {
            model = ModelRoot.Load(file, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
        }
        catch (Exception e)
        {
            throw new BuildException($"{bundleName}: model {modelName} could not be read: {e.Message}");
        }
        try
        {
            return new Importer(model, modelName, bundleName).Run();
        }
        catch (BuildException)
        {
            // Already worded for the build output, so it passes unchanged instead of getting a
            // second prefix from the handler below.
            throw;
        }
        catch (Exception e)
        {
            // Reached by errors thrown from the JSON or glTF calls, for example when a material's
            // "shader" extra is not a string and GetValue throws.
            throw new BuildException($"{bundleName}: model {modelName}: {e.Message}");
        }
    }

    private sealed class Importer
    {
        private readonly ModelRoot _model;
        private readonly string _name;
        private readonly string _bundle;
        private readonly List<EntrySource> _entries = new();
        /// <summary>
        /// Path of each scene node below the template root, filled by Paths and read by AddClip. A
        /// node that is absent here is not part of the imported scene.
        /// </summary>
        private readonly Dictionary<Node, string> _paths = new();
        /// <summary>
        /// Set when the scene has a single top node, which then becomes the template root itself;
        /// stays null when there are several.
        /// </summary>
        private Node? _root;

        public Importer(ModelRoot model, string name, string bundle)
        {
            _model = model;
            _name = name;
            _bundle = bundle;
        }

        private BuildException Fail(string why) => new($"{_bundle}: model {_name}: {why}");

        public List<EntrySource> Run()
        {
            // ExtensionsUsed also lists optional extensions, so a model is refused even if it
            // could be shown without them.
            if (_model.ExtensionsUsed.Any()) throw Fail("uses extensions the engine does not draw: " + string.Join(", ", _model.ExtensionsUsed));
            var scene = _model.DefaultScene ?? _model.LogicalScenes.FirstOrDefault() ?? throw Fail("has no scene");
            var roots = scene.VisualChildren.ToList();
            if (roots.Count == 0) throw Fail("has no nodes");
            foreach (var m in _model.LogicalMaterials) AddMaterial(m);
            foreach (var m in _model.LogicalMeshes) AddMesh(m);
            JsonObject rootNode;
            if (roots.Count == 1)
            {
                // The single top node becomes the template root, so its own path is empty and its
                // name is replaced by the model name. A child "Bip01" gets the path "Bip01", and
                // its child "qua" gets "Bip01/qua".
                _root = roots[0];
                Paths(_root, "");
                rootNode = NodeJson(_root);
                rootNode["name"] = _name;
            }
            else
            {
                // Several top nodes are put under a new root that carries the model name, so here
                // each top node's own name is the first part of its path.
                foreach (var r in roots) Paths(r, Valid(r.Name));
                rootNode = new JsonObject { ["name"] = _name, ["components"] = new JsonArray(), ["children"] = new JsonArray(roots.Select(r => (JsonNode)NodeJson(r)).ToArray()) };
            }
            var clips = new JsonArray();
            foreach (var a in _model.LogicalAnimations) clips.Add(Asset(AddClip(a)));
            if (clips.Count > 0)
            {
                // Both branches above give rootNode a "components" array, which this relies on.
                // The player sits on the root because the curve paths start there.
                rootNode["components"]!.AsArray().Add(new JsonObject
                {
                    ["type"] = "ClipPlayer",
                    ["fields"] = new JsonObject { ["Clips"] = clips, ["PlayOnStart"] = false },
                });
            }
            var template = new JsonObject { ["format"] = "cf-template/1", ["root"] = rootNode };
            // Inserted at index 0 so the template precedes the materials, meshes and clips it
            // refers to, although it can be built only after them.
            _entries.Insert(0, new EntrySource(_name, BundleEntryType.Template, 0, _name, Encoding.UTF8.GetBytes(template.ToJsonString())));
            return _entries;
        }

        /// <summary>
        /// Gives the name used both in the node JSON and in paths; the two have to agree or a path
        /// would not find its node. An unnamed node becomes "node", and a '/' is refused because it
        /// would read as two path steps.
        /// </summary>
        private static string Valid(string? name)
        {
            if (string.IsNullOrEmpty(name)) return "node";
            if (name.Contains('/')) throw new BuildException($"node name \"{name}\" holds '/', which paths use");
            return name;
        }

        /// <summary>
        /// Records this node and then its descendants. An empty path marks the template root, whose
        /// children get no leading '/'.
        /// </summary>
        private void Paths(Node n, string path)
        {
            _paths[n] = path;
            foreach (var c in n.VisualChildren) Paths(c, path.Length == 0 ? Valid(c.Name) : path + "/" + Valid(c.Name));
        }

        /// <summary>
        /// Builds the JSON of one node and, by recursion, of its whole subtree. Meshes and
        /// materials are referred to by asset name, so nodes that share a mesh point at the same
        /// entry.
        /// </summary>
        private JsonObject NodeJson(Node n)
        {
            var t = n.LocalTransform;
            var local = n.LocalMatrix;
            // Decompose fails on a matrix that scale, rotation and translation cannot express,
            // such as one with shear, and the template has fields for those three alone.
            if (!Matrix4x4.Decompose(local, out var s, out var r, out var p)) throw Fail($"node {n.Name} has a transform that is not translation, rotation and scale");
            var components = new JsonArray();
            if (n.Mesh != null)
            {
                // One item per primitive, in the order AddMesh writes the sub-meshes. A primitive
                // without a material yields a null item, which keeps the later materials at the
                // index of their own sub-mesh.
                var mats = new JsonArray(n.Mesh.Primitives.Select(pr => (JsonNode)(pr.Material != null ? Asset(MaterialName(pr.Material)) : null)!).ToArray());
                if (n.Skin != null)
                {
                    var parent = n.VisualParent;
                    var bones = new JsonArray();
                    // Bone paths follow the skin's joint order, because the mesh's bone weights
                    // name joints by their index in it. Reordering this list alone would tie
                    // vertices to the wrong bones.
                    for (int i = 0; i < n.Skin.JointsCount; i++)
                    {
                        var (joint, _) = n.Skin.GetJoint(i);
                        bones.Add(RelativePath(parent, joint));
                    }
                    components.Add(new JsonObject
                    {
                        ["type"] = "SkinnedRenderer",
                        ["fields"] = new JsonObject { ["Mesh"] = Asset(MeshName(n.Mesh)), ["Materials"] = mats, ["BonePaths"] = bones },
                    });
                }
                else
                {
                    components.Add(new JsonObject { ["type"] = "MeshFilter", ["fields"] = new JsonObject { ["Mesh"] = Asset(MeshName(n.Mesh)) } });
                    components.Add(new JsonObject { ["type"] = "MeshRenderer", ["fields"] = new JsonObject { ["Materials"] = mats } });
                }
            }
            // Mirroring z negates the position's z and the quaternion's x and y, and leaves scale
            // alone. A quarter turn about y, (0, 0.707, 0, 0.707), becomes (0, -0.707, 0, 0.707),
            // while a turn about z is unchanged. AddClip applies the same flips, so animated and
            // resting poses agree.
            var node = new JsonObject
            {
                ["name"] = Valid(n.Name),
                ["transform"] = new JsonObject
                {
                    ["position"] = new JsonArray(p.X, p.Y, -p.Z),
                    ["rotation"] = new JsonArray(-r.X, -r.Y, r.Z, r.W),
                    ["scale"] = new JsonArray(s.X, s.Y, s.Z),
                },
                ["components"] = components,
            };
            _ = t;
            var children = n.VisualChildren.Select(c => (JsonNode)NodeJson(c)).ToArray();
            if (children.Length > 0) node["children"] = new JsonArray(children);
            return node;
        }

        // A path from the node's parent (or the model root) down to the joint.
        private string RelativePath(Node? from, Node joint)
        {
            // Walks up from the joint and puts each name in front, stopping before the start node.
            // With "root" as start, the joint root/Bip01/qua gives "Bip01/qua". If the start is
            // null or not an ancestor, the walk runs to the top of the scene.
            var parts = new List<string>();
            for (var x = joint; x != null && x != from; x = x.VisualParent) parts.Insert(0, Valid(x.Name));
            return string.Join("/", parts);
        }

        private JsonObject Asset(string name) => new() { ["$asset"] = new JsonObject { ["bundle"] = _bundle, ["name"] = name } };

        /// <summary>
        /// An unnamed mesh is named by its index in the file, such as "mesh0". AddMesh and NodeJson
        /// both call this, so a change here keeps entry and reference together.
        /// </summary>
        private string MeshName(SharpGLTF.Schema2.Mesh m) => _name + "/mesh/" + (string.IsNullOrEmpty(m.Name) ? "mesh" + m.LogicalIndex : m.Name);

        private string MaterialName(SharpGLTF.Schema2.Material m) => _name + "/material/" + (string.IsNullOrEmpty(m.Name) ? "material" + m.LogicalIndex : m.Name);

        private void AddMaterial(SharpGLTF.Schema2.Material m)
        {
            // The shader falls back to "Standard" and the colour to opaque white when the model
            // gives none.
            var json = new JsonObject();
            var extras = m.Extras as JsonObject;
            json["shader"] = extras?["shader"]?.GetValue<string>() ?? "Standard";
            var color = m.FindChannel("BaseColor")?.Color ?? Vector4.One;
            json["colors"] = new JsonObject { ["_Color"] = new JsonArray(color.X, color.Y, color.Z, color.W) };
            // A JSON node can have one parent only, and these floats still belong to the model's
            // extras, so a copy is attached.
            if (extras?["floats"] is JsonObject floats) json["floats"] = floats.DeepClone();
            Add(MaterialName(m), BundleEntryType.Material, json);
        }

        /// <summary>
        /// Merges the primitives into one set of vertex arrays, with one index list per primitive
        /// as a sub-mesh. Vertices are appended primitive by primitive, so a sub-mesh's indices are
        /// shifted by the number of vertices that came before it.
        /// </summary>
        private void AddMesh(SharpGLTF.Schema2.Mesh mesh)
        {
            var positions = new List<float>();
            var normals = new List<float>();
            var uvs = new List<float>();
            var weights = new List<float>();
            var subMeshes = new JsonArray();
            // Decided for the whole mesh: if one primitive has joints, the vertices of the others
            // get zero weights, which keeps the weight array in step with the vertices.
            bool skinned = mesh.Primitives.Any(p => p.GetVertexAccessor("JOINTS_0") != null);
            foreach (var prim in mesh.Primitives)
            {
                if (prim.DrawPrimitiveType != PrimitiveType.TRIANGLES) throw Fail($"mesh {mesh.Name} draws {prim.DrawPrimitiveType}; only triangles are supported");
                if (prim.MorphTargetsCount > 0) throw Fail($"mesh {mesh.Name} has morph targets, which the engine does not play");
                if (prim.GetVertexAccessor("JOINTS_1") != null || prim.GetVertexAccessor("WEIGHTS_1") != null)
                    throw Fail($"mesh {mesh.Name} has more than four bone weights per vertex");
                var pos = prim.GetVertexAccessor("POSITION")?.AsVector3Array() ?? throw Fail($"mesh {mesh.Name} has no positions");
                // Positions holds three floats per vertex, so this is the index of the primitive's
                // first vertex in the merged arrays. After a first primitive of 24 vertices, index
                // 3 of the second is written as 27.
                int start = positions.Count / 3;
                int count = pos.Count;
                var nor = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
                var uv = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
                var joints = prim.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
                var wts = prim.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
                for (int i = 0; i < count; i++)
                {
                    var v = pos[i];
                    positions.AddRange(new[] { v.X, v.Y, -v.Z });
                    // Missing normals become straight up and missing texture coordinates zero, so
                    // these arrays have an item for each vertex even when primitives differ in
                    // what they carry.
                    var n = nor != null ? nor[i] : Vector3.UnitY;
                    normals.AddRange(new[] { n.X, n.Y, -n.Z });
                    var t = uv != null ? uv[i] : Vector2.Zero;
                    // Texture rows are counted from the other edge, so v is turned over: 0.25
                    // becomes 0.75.
                    uvs.AddRange(new[] { t.X, 1f - t.Y });
                    if (skinned)
                    {
                        var j = joints != null ? joints[i] : Vector4.Zero;
                        var w = wts != null ? wts[i] : Vector4.Zero;
                        // Eight floats per vertex: four pairs of joint index and weight. The range
                        // check further down steps through them two at a time.
                        weights.AddRange(new[] { j.X, w.X, j.Y, w.Y, j.Z, w.Z, j.W, w.W });
                    }
                }
                // Without an index accessor the vertices are taken in order, three to a triangle.
                var indices = prim.GetIndexAccessor() != null ? prim.GetIndices().Select(i => (long)i).ToList() : Enumerable.Range(0, count).Select(i => (long)i).ToList();
                if (indices.Count % 3 != 0) throw Fail($"mesh {mesh.Name}: {indices.Count} indices are not whole triangles");
                var list = new JsonArray();
                for (int i = 0; i < indices.Count; i += 3)
                {
                    // Mirroring z reverses the winding, so the second and third corners change
                    // places: 0, 1, 2 is written as 0, 2, 1. Without the swap, front faces would
                    // become back faces.
                    foreach (var k in new[] { indices[i], indices[i + 2], indices[i + 1] })
                    {
                        // Checked against this primitive's own count before the shift; afterwards
                        // a bad index could land on a vertex of another primitive and go
                        // unnoticed.
                        if (k < 0 || k >= count) throw Fail($"mesh {mesh.Name}: index {k} is outside its {count} vertices");
                        list.Add(start + (int)k);
                    }
                }
                subMeshes.Add(list);
            }
            var json = new JsonObject
            {
                ["vertices"] = Floats(positions),
                ["normals"] = Floats(normals),
                ["uv"] = Floats(uvs),
                ["subMeshes"] = subMeshes,
            };
            if (skinned)
            {
                // A glTF mesh does not name its skin; the nodes pair them. The first skin found on
                // a node that uses this mesh supplies the bind poses and the joint count.
                var skin = _model.LogicalSkins.FirstOrDefault(s => _model.LogicalNodes.Any(n => n.Mesh == mesh && n.Skin == s))
                    ?? throw Fail($"mesh {mesh.Name} has bone weights but no node skins it");
                var binds = new List<float>();
                for (int i = 0; i < skin.JointsCount; i++)
                {
                    var (_, inverseBind) = skin.GetJoint(i);
                    binds.AddRange(BindPose(inverseBind));
                }
                for (int i = 0; i < weights.Count; i += 2)
                {
                    // The index matters only when its weight is above zero, so unused slots may
                    // hold any number.
                    if (weights[i + 1] > 0f && (weights[i] < 0 || weights[i] >= skin.JointsCount)) throw Fail($"mesh {mesh.Name}: bone {weights[i]} is not one of the skin's {skin.JointsCount} joints");
                }
                json["boneWeights"] = Floats(weights);
                json["bindPoses"] = Floats(binds);
            }
            Add(MeshName(mesh), BundleEntryType.Mesh, json);
        }

        // glTF stores column-vector matrices column by column (System.Numerics rows); the engine reads row-major
        // numbers of a column-vector matrix. The z flip conjugates the matrix: S M S with S = diag(1, 1, -1, 1).
        private static IEnumerable<float> BindPose(Matrix4x4 m)
        {
            // Example: an inverse bind that moves by (1, 2, 3) has these numbers in the bottom
            // row. The transpose puts them in the last column, and the signs make them 1, 2, -3.
            var t = Matrix4x4.Transpose(m);
            float[] a =
            {
                t.M11, t.M12, t.M13, t.M14,
                t.M21, t.M22, t.M23, t.M24,
                t.M31, t.M32, t.M33, t.M34,
                t.M41, t.M42, t.M43, t.M44,
            };
            float[] sign = { 1, 1, -1, 1 };
            // A number changes sign when exactly one of its row and column is the z one. M33 is
            // negated twice and keeps its value.
            for (int r = 0; r < 4; r++)
                for (int c = 0; c < 4; c++)
                    a[r * 4 + c] *= sign[r] * sign[c];
            return a;
        }

        /// <summary>
        /// Adds the clip entry and returns its name, which Run turns into the reference held by the
        /// clip player.
        /// </summary>
        private string AddClip(Animation a)
        {
            var name = _name + "/" + (string.IsNullOrEmpty(a.Name) ? "clip" + a.LogicalIndex : a.Name);
            var curves = new JsonArray();
            foreach (var ch in a.Channels)
            {
                var node = ch.TargetNode;
                // Channels without a target, or whose node lies outside the imported scene, are
                // dropped, since there is no path to bind them to.
                if (node == null || !_paths.TryGetValue(node, out var path)) continue;
                switch (ch.TargetNodePath)
                {
                    case PropertyPath.translation:
                        var tr = ch.GetTranslationSampler();
                        AddVectorCurves(curves, path, tr.GetLinearKeys().ToList(), "Position", flipZ: true);
                        break;
                    case PropertyPath.scale:
                        AddVectorCurves(curves, path, ch.GetScaleSampler().GetLinearKeys().ToList(), "Scale", flipZ: false);
                        break;
                    case PropertyPath.rotation:
                        var keys = ch.GetRotationSampler().GetLinearKeys().ToList();
                        // The same quaternion flip as in NodeJson, applied to each key.
                        var flipped = keys.Select(k => (k.Item1, new Vector4(-k.Item2.X, -k.Item2.Y, k.Item2.Z, k.Item2.W))).ToList();
                        string[] comps = { "RotationX", "RotationY", "RotationZ", "RotationW" };
                        // ToList runs the query while c still has this component's value. The
                        // lambda captures the loop variable itself, so a query evaluated after the
                        // loop would read a later c.
                        for (int c = 0; c < 4; c++) curves.Add(Curve(path, comps[c], flipped.Select(k => (k.Item1, Component(k.Item2, c))).ToList()));
                        break;
                    default:
                        throw Fail($"animation {a.Name} drives {ch.TargetNodePath}, which clips do not play");
                }
            }
            var json = new JsonObject { ["length"] = a.Duration, ["wrapMode"] = 0, ["curves"] = curves };
            // Copied for the same reason as a material's floats: the array still belongs to the
            // animation's extras.
            if ((a.Extras as JsonObject)?["events"] is JsonArray events) json["events"] = events.DeepClone();
            Add(name, BundleEntryType.AnimationClip, json);
            return name;
        }

        /// <summary>
        /// Splits vector keys into three curves, such as PositionX, PositionY and PositionZ.
        /// Positions need the z flip; scale factors are the same on both sides of the mirror.
        /// </summary>
        private static void AddVectorCurves(JsonArray curves, string path, List<(float, Vector3)> keys, string prefix, bool flipZ)
        {
            var v4 = keys.Select(k => (k.Item1, new Vector4(k.Item2.X, k.Item2.Y, flipZ ? -k.Item2.Z : k.Item2.Z, 0f))).ToList();
            string[] axes = { "X", "Y", "Z" };
            for (int c = 0; c < 3; c++) curves.Add(Curve(path, prefix + axes[c], v4.Select(k => (k.Item1, Component(k.Item2, c))).ToList()));
        }

        private static float Component(Vector4 v, int c) => c switch { 0 => v.X, 1 => v.Y, 2 => v.Z, _ => v.W };

        // Linear keys as Hermite keys whose tangents are the slopes of the segments on each side.
        private static JsonObject Curve(string path, string property, List<(float T, float V)> keys)
        {
            var list = new JsonArray();
            for (int i = 0; i < keys.Count; i++)
            {
                // For keys (0, 0), (1, 2), (2, 2) the middle key gets an in slope of 2 and an out
                // slope of 0. The outer sides of the first and last key get 0, and so do keys with
                // equal times, which avoids a division by zero.
                float inSlope = i > 0 && keys[i].T > keys[i - 1].T ? (keys[i].V - keys[i - 1].V) / (keys[i].T - keys[i - 1].T) : 0f;
                float outSlope = i + 1 < keys.Count && keys[i + 1].T > keys[i].T ? (keys[i + 1].V - keys[i].V) / (keys[i + 1].T - keys[i].T) : 0f;
                list.Add(new JsonArray(keys[i].T, keys[i].V, inSlope, outSlope));
            }
            return new JsonObject { ["path"] = path, ["property"] = property, ["keys"] = list };
        }

        private static JsonArray Floats(IEnumerable<float> values) => new(values.Select(v => (JsonNode)v).ToArray());

        private void Add(string name, BundleEntryType type, JsonObject json) =>
            _entries.Add(new EntrySource(name, type, 0, name, Encoding.UTF8.GetBytes(json.ToJsonString())));
    }
}
