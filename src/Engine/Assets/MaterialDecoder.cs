/*
 * Builds Material and Shader objects from JSON entries. Decode picks the shader first because the
 * material is constructed on it, then applies the queue, floats, colors, vectors and textures;
 * DecodeShader needs the name alone. Both share FindOrDefault, so an unknown shader does not fail
 * the entry, while malformed numbers throw.
 */
using System.Text.Json;
using Engine.Templates;

namespace Engine.Assets;

/// <summary>
/// Material and shader entries, JSON. A material: {"shader": name, "renderQueue": n, "floats": {name: v},
/// "colors": {name: [r, g, b, a]}, "vectors": {name: [x, y, z, w]}, "textures": {name: {"bundle": b, "name": n,
/// "scale": [x, y], "offset": [x, y]}}}. A shader entry: {"name": n}, naming one of the engine's programs. An
/// unknown shader name loads the default lit shader with one log line.
/// </summary>
internal static class MaterialDecoder
{
    public static Material? Decode(AssetDecodeContext ctx)
    {
        using var doc = JsonDocument.Parse(ctx.Data);
        var root = doc.RootElement;
        var shaderName = root.TryGetProperty("shader", out var s) ? s.GetString() : null;
        var shader = FindOrDefault(shaderName, ctx);
        var m = new Material(shader, ctx.Entry.Name);
        // A negative, fractional or out-of-range number is skipped, leaving the queue the material
        // was constructed with.
        if (root.TryGetProperty("renderQueue", out var q) && q.TryGetInt32(out int queue) && queue >= 0) m.RenderQueue = queue;
        foreach (var p in Object(root, "floats")) m.SetFloat(p.Name, Finite(p.Value.GetSingle()));
        foreach (var p in Object(root, "colors")) m.SetColor(p.Name, Vec4(p.Value));
        foreach (var p in Object(root, "vectors")) m.SetVector(p.Name, Vec4(p.Value));
        foreach (var p in Object(root, "textures"))
        {
            var t = p.Value;
            // Both fields are needed to set a texture; scale and offset below are applied
            // independently, so a slot may carry them without naming one.
            if (t.TryGetProperty("bundle", out var b) && t.TryGetProperty("name", out var n))
            {
                var bundleName = b.GetString() ?? "";
                var texName = n.GetString() ?? "";
                // A texture in the material's own bundle is loaded from it directly. Other names
                // go to the installed resolver, or to BundleResolver when none is set. The
                // comparison is exact, so the own bundle's name written without its extension
                // takes the resolver path too. A result that is not a Texture2D becomes null and
                // is still passed to SetTexture.
                var tex = bundleName == ctx.Bundle.Name
                    ? ctx.Bundle.LoadAsset<Texture2D>(texName)
                    : (TemplateLoader.DefaultResolver ?? BundleResolver.Instance).Resolve(bundleName, texName, typeof(Texture2D), $"material \"{ctx.Entry.Name}\"") as Texture2D;
                m.SetTexture(p.Name, tex);
            }
            if (t.TryGetProperty("scale", out var sc)) m.SetTextureScale(p.Name, Vec2(sc));
            if (t.TryGetProperty("offset", out var of)) m.SetTextureOffset(p.Name, Vec2(of));
        }
        return m;
    }

    public static Shader? DecodeShader(AssetDecodeContext ctx)
    {
        using var doc = JsonDocument.Parse(ctx.Data);
        var name = doc.RootElement.TryGetProperty("name", out var n) ? n.GetString() : null;
        return FindOrDefault(name, ctx);
    }

    /// <summary>
    /// The fallback relies on the standard shader being registered: the null-forgiving mark does no
    /// check at run time.
    /// </summary>
    private static Shader FindOrDefault(string? name, AssetDecodeContext ctx)
    {
        var shader = Shader.Find(name);
        if (shader != null) return shader;
        Log.Warning($"{ctx.Source}: \"{ctx.Entry.Name}\" names the unknown shader \"{name}\"; the default shader is used");
        return Shader.Find(SceneShaders.StandardName)!;
    }

    /// <summary>
    /// A section that is absent or not an object yields no properties, so the loops in Decode need
    /// no checks of their own.
    /// </summary>
    private static IEnumerable<JsonProperty> Object(JsonElement root, string name) =>
        root.TryGetProperty(name, out var o) && o.ValueKind == JsonValueKind.Object ? o.EnumerateObject() : Enumerable.Empty<JsonProperty>();

    private static float Finite(float v) => float.IsFinite(v) ? v : throw new FormatException("a value is not a finite number");

    /// <summary>
    /// Missing components are 0 except the fourth, which is 1: [1, 0.5] becomes (1, 0.5, 0, 1).
    /// This suits opaque colors but holds for vectors as well, and values past the fourth are
    /// dropped.
    /// </summary>
    private static Vector4 Vec4(JsonElement a)
    {
        var f = a.EnumerateArray().Select(e => Finite(e.GetSingle())).ToArray();
        return new Vector4(f.ElementAtOrDefault(0), f.ElementAtOrDefault(1), f.ElementAtOrDefault(2), f.Length > 3 ? f[3] : 1f);
    }

    /// <summary>
    /// Stricter than Vec4: exactly two numbers are required, since a scale component filled in as 0
    /// would collapse the texture along that axis.
    /// </summary>
    private static Vector2 Vec2(JsonElement a)
    {
        var f = a.EnumerateArray().Select(e => Finite(e.GetSingle())).ToArray();
        return f.Length == 2 ? new Vector2(f[0], f[1]) : throw new FormatException("a texture scale or offset is not two numbers");
    }
}
