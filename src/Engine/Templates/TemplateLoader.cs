/*
 * Builds a template in two passes over one JSON document. BuildObject first walks the nodes depth
 * first, creating objects and components, recording their local ids and queueing each component's
 * "fields". Load then assigns the queued fields through TemplateValues, so a $ref may point to
 * something that appears later in the document. The shared TemplateContext carries the ids and the
 * current place, which each step updates before it can fail. Faults travel as exceptions up to
 * Load, which logs them, destroys the partial tree and returns null.
 */
using System.Text;
using System.Text.Json;
using Engine.UI;

namespace Engine.Templates;

/// <summary>
/// Builds template trees from "cf-template/1" JSON: objects with a local id, name, tag, layer, active flag,
/// transform or rect transform, ordered components (type, enabled, fields) and children. Only registered
/// component types and fields bind. Any fault fails the whole template with one log line naming the
/// template and the place, and the part already built is destroyed.
/// </summary>
public static class TemplateLoader
{
    public const string Format = "cf-template/1";

    /// <summary>
    /// Keys are matched case-sensitively, and one outside this set fails the template instead of
    /// being ignored, so a misspelling is noticed. A new node key needs both an entry here and
    /// handling in BuildObject.
    /// </summary>
    private static readonly HashSet<string> s_nodeKeys = new(StringComparer.Ordinal)
    {
        "id", "name", "tag", "layer", "active", "transform", "rectTransform", "components", "children",
    };

    private static readonly HashSet<string> s_componentKeys = new(StringComparer.Ordinal) { "id", "type", "enabled", "fields" };

    /// <summary>Resolver of asset references when a load names none; the bundle loader installs its own.</summary>
    public static IAssetResolver? DefaultResolver { get; set; }

    public static ObjectTemplate? Load(byte[] utf8, string name, IAssetResolver? resolver = null)
    {
        try
        {
            return Load(Encoding.UTF8.GetString(utf8), name, resolver);
        }
        catch (DecoderFallbackException)
        {
            Log.Error($"Template \"{name}\" is not UTF-8 text.");
            return null;
        }
    }

    /// <summary>
    /// Returns null after logging when the template is bad, so callers have to check the result.
    /// DefaultResolver is read at each load, and only when no resolver is passed.
    /// </summary>
    public static ObjectTemplate? Load(string json, string name, IAssetResolver? resolver = null)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            Log.Error($"Template \"{name}\" is malformed JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}: {FirstLine(e.Message)}");
            return null;
        }

        // The queued fields are views into this document, so both passes have to finish before it
        // is disposed.
        using (doc)
        {
            var ctx = new TemplateContext(name, resolver ?? DefaultResolver);
            // Declared outside the try so the cleanup below can reach a half-built tree.
            SceneObject? root = null;
            try
            {
                var top = doc.RootElement;
                ctx.Place = "(document)";
                if (top.ValueKind != JsonValueKind.Object) throw ctx.Fail("the document must be a JSON object");
                if (!top.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
                {
                    throw ctx.Fail($"\"format\" must be \"{Format}\"");
                }
                if (!top.TryGetProperty("root", out var rootNode)) throw ctx.Fail("there is no \"root\" object");
                var pending = new List<PendingFields>();
                // The callback stores the root as soon as it exists. The return value arrives only
                // if the whole build succeeds, so without the callback a fault in a child would
                // leave the cleanup with nothing to destroy.
                root = BuildObject(rootNode, null, "", ctx, pending, o => root = o);
                // By now every id is defined, so references resolve in any direction. Fields are
                // set in document order, a parent's components before those of its children.
                foreach (var p in pending)
                {
                    foreach (var field in p.Fields.EnumerateObject())
                    {
                        // Yields places such as "Panel/Icon > Light.Color".
                        ctx.Place = $"{p.Place}.{field.Name}";
                        if (!p.Schema.TryGetField(field.Name, out var binding))
                        {
                            throw ctx.Fail($"{p.Schema.TypeName} has no field \"{field.Name}\"");
                        }
                        TemplateValues.Assign(p.Component, binding, field.Value, ctx);
                    }
                }
                return new ObjectTemplate(name, root);
            }
            catch (TemplateError e)
            {
                Log.Error($"Template \"{name}\" at {e.Place}: {e.Message}");
            }
            catch (Exception e)
            {
                // A failing reader or resolver fails the template like bad data does, never the caller.
                Log.Error($"Template \"{name}\" at {ctx.Place}: {e.GetType().Name}: {e.Message}");
            }
            // Reached only after a fault, since success has returned above. The root is still null
            // if the fault came before the first object was created.
            if (root is not null && root)
            {
                EngineObject.DestroyImmediate(root);
            }
            return null;
        }
    }

    /// <summary>
    /// Creates one object, then its components, then its children by recursion. A null parent marks
    /// the root, the one object reported through created. The path is built from names and serves
    /// only messages, so siblings may share a name; references go by id.
    /// </summary>
    private static SceneObject BuildObject(JsonElement node, SceneObject? parent, string parentPath, TemplateContext ctx, List<PendingFields> pending, Action<SceneObject> created)
    {
        // The name is not read yet, so a fault here is reported at "root" or, under Panel, at
        // "Panel/?".
        ctx.Place = parentPath.Length == 0 ? "root" : parentPath + "/?";
        if (node.ValueKind != JsonValueKind.Object) throw ctx.Fail("an object must be a JSON object");
        // A missing name and a null name both become "New Object".
        string name = node.TryGetProperty("name", out var n) ? (string?)TemplateValues.Read(n, typeof(string), ctx) ?? "New Object" : "New Object";
        string path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        ctx.Place = path;
        // Checked before the object is created, so an unknown key on the root leaves nothing to
        // clean up.
        foreach (var p in node.EnumerateObject())
        {
            if (!s_nodeKeys.Contains(p.Name)) throw ctx.Fail($"unknown key \"{p.Name}\"");
        }

        // Created under its parent's transform, which ties each object to the root that the
        // cleanup destroys.
        var so = SceneObject.CreateTemplate(name, parent?.Transform);
        // Has to come before the steps below, as nearly all of them can throw.
        if (parent is null) created(so);

        if (node.TryGetProperty("id", out var id)) ctx.Define(IdText(id, ctx), so, path);
        if (node.TryGetProperty("tag", out var tag)) so.Tag = (string?)TemplateValues.Read(tag, typeof(string), ctx) ?? "Untagged";
        // A layer is given by name or by number. An unknown name gives a negative index and fails;
        // a number must lie in 0..31, so 32 fails too.
        if (node.TryGetProperty("layer", out var layer))
        {
            int l;
            if (layer.ValueKind == JsonValueKind.String)
            {
                l = Layers.NameToLayer(layer.GetString()!);
                if (l < 0) throw ctx.Fail($"unknown layer \"{layer.GetString()}\"");
            }
            else
            {
                l = (int)TemplateValues.Read(layer, typeof(int), ctx)!;
                if (l < 0 || l > 31) throw ctx.Fail($"layer {l} is outside 0..31");
            }
            so.Layer = l;
        }
        // Only an explicit false acts; true or a missing key leaves the object as it was created.
        if (node.TryGetProperty("active", out var active) && !(bool)TemplateValues.Read(active, typeof(bool), ctx)!)
        {
            so.SetActive(false);
        }

        // "rectTransform" adds a RectTransform component, while "transform" edits the transform
        // the object already has.
        if (node.TryGetProperty("rectTransform", out var rect))
        {
            if (node.TryGetProperty("transform", out _)) throw ctx.Fail("an object has a transform or a rect transform, not both");
            ApplyRect(so.AddComponent<RectTransform>(), rect, ctx, path);
        }
        else if (node.TryGetProperty("transform", out var tr))
        {
            ApplyTransform(so.Transform, tr, ctx, path);
        }

        if (node.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw ctx.Fail("\"components\" must be an array");
            int index = 0;
            foreach (var c in comps.EnumerateArray())
            {
                AddComponent(so, c, index++, path, ctx, pending);
            }
        }

        if (node.TryGetProperty("children", out var children))
        {
            // The steps above have moved the place to a component or transform, so it is set back
            // to this object.
            ctx.Place = path;
            if (children.ValueKind != JsonValueKind.Array) throw ctx.Fail("\"children\" must be an array");
            foreach (var child in children.EnumerateArray())
            {
                BuildObject(child, so, path, ctx, pending, created);
            }
        }
        return so;
    }

    /// <summary>
    /// Adds the component and applies "enabled" and "id" at once, but only queues the fields,
    /// because they may refer to objects not built yet.
    /// </summary>
    private static void AddComponent(SceneObject so, JsonElement c, int index, string path, TemplateContext ctx, List<PendingFields> pending)
    {
        // Until the type is known the component is named by its index, as in "Panel > component
        // 0".
        ctx.Place = $"{path} > component {index}";
        if (c.ValueKind != JsonValueKind.Object) throw ctx.Fail("a component must be a JSON object");
        foreach (var p in c.EnumerateObject())
        {
            if (!s_componentKeys.Contains(p.Name)) throw ctx.Fail($"unknown key \"{p.Name}\"");
        }
        if (!c.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String) throw ctx.Fail("a component needs a \"type\"");
        string typeName = typeEl.GetString()!;
        ctx.Place = $"{path} > {typeName}";
        var schema = ComponentSchemas.Find(typeName);
        if (schema is null) throw ctx.Fail($"unknown component type \"{typeName}\"");
        var component = so.AddComponent(schema.Type) ?? throw ctx.Fail($"component {typeName} could not be added");
        if (c.TryGetProperty("enabled", out var en)) component.Enabled = (bool)TemplateValues.Read(en, typeof(bool), ctx)!;
        // Components and objects share one id table, so a component may not reuse the id of an
        // object.
        if (c.TryGetProperty("id", out var id)) ctx.Define(IdText(id, ctx), component, ctx.Place);
        if (c.TryGetProperty("fields", out var fields))
        {
            if (fields.ValueKind != JsonValueKind.Object) throw ctx.Fail("\"fields\" must be an object");
            // The place is stored with the fields because ctx.Place will have moved on when they
            // are assigned.
            pending.Add(new PendingFields(component, schema, fields, ctx.Place));
        }
    }

    /// <summary>
    /// Keys that are left out keep their current values. Position and scale go through the Vector3
    /// reader, which accepts two numbers and sets z to 0.
    /// </summary>
    private static void ApplyTransform(Transform t, JsonElement e, TemplateContext ctx, string path)
    {
        ctx.Place = path + " > transform";
        if (e.ValueKind != JsonValueKind.Object) throw ctx.Fail("\"transform\" must be an object");
        foreach (var p in e.EnumerateObject())
        {
            ctx.Place = $"{path} > transform.{p.Name}";
            switch (p.Name)
            {
                case "position": t.LocalPosition = (Vector3)TemplateValues.Read(p.Value, typeof(Vector3), ctx)!; break;
                case "rotation": t.LocalRotation = (Quaternion)TemplateValues.Read(p.Value, typeof(Quaternion), ctx)!; break;
                case "scale": t.LocalScale = (Vector3)TemplateValues.Read(p.Value, typeof(Vector3), ctx)!; break;
                default: throw ctx.Fail($"unknown transform key \"{p.Name}\"");
            }
        }
    }

    private static void ApplyRect(RectTransform rt, JsonElement e, TemplateContext ctx, string path)
    {
        ctx.Place = path + " > rectTransform";
        if (e.ValueKind != JsonValueKind.Object) throw ctx.Fail("\"rectTransform\" must be an object");
        // Stays null when the key is missing, in which case zero is written after the loop.
        Vector3? anchored = null;
        foreach (var p in e.EnumerateObject())
        {
            ctx.Place = $"{path} > rectTransform.{p.Name}";
            switch (p.Name)
            {
                case "anchorMin": rt.AnchorMin = (Vector2)TemplateValues.Read(p.Value, typeof(Vector2), ctx)!; break;
                case "anchorMax": rt.AnchorMax = (Vector2)TemplateValues.Read(p.Value, typeof(Vector2), ctx)!; break;
                case "pivot": rt.Pivot = (Vector2)TemplateValues.Read(p.Value, typeof(Vector2), ctx)!; break;
                case "sizeDelta": rt.SizeDelta = (Vector2)TemplateValues.Read(p.Value, typeof(Vector2), ctx)!; break;
                case "anchoredPosition": anchored = (Vector3)TemplateValues.Read(p.Value, typeof(Vector3), ctx)!; break;
                case "rotation": rt.LocalRotation = (Quaternion)TemplateValues.Read(p.Value, typeof(Quaternion), ctx)!; break;
                case "scale": rt.LocalScale = (Vector3)TemplateValues.Read(p.Value, typeof(Vector3), ctx)!; break;
                default: throw ctx.Fail($"unknown rect transform key \"{p.Name}\"");
            }
        }
        // The anchored position is written last, so it holds whatever order the keys came in.
        rt.AnchoredPosition3D = anchored ?? Vector3.Zero;
    }

    /// <summary>
    /// Has to turn ids into text the same way as TemplateContext.ResolveRef, or references would
    /// miss. Raw number text is used, so 7 and "7" are the same id.
    /// </summary>
    private static string IdText(JsonElement id, TemplateContext ctx) => id.ValueKind switch
    {
        JsonValueKind.Number => id.GetRawText(),
        JsonValueKind.String => id.GetString()!,
        _ => throw ctx.Fail("\"id\" must be a number or text"),
    };

    /// <summary>
    /// Keeps the log entry to one line when a parser message spans several; TrimEnd also drops the
    /// '\r' of a Windows line break.
    /// </summary>
    private static string FirstLine(string s)
    {
        int i = s.IndexOf('\n');
        return i < 0 ? s : s[..i].TrimEnd();
    }

    /// <summary>
    /// Carries one component's unread fields from the build pass to the assign pass. Fields is
    /// usable only while the JsonDocument is open.
    /// </summary>
    private sealed record PendingFields(Component Component, ComponentSchema Schema, JsonElement Fields, string Place);
}
