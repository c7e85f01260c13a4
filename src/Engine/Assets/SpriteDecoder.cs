using System.Text.Json;
using Engine.Templates;

namespace Engine.Assets;

/// <summary>
/// Sprite entries: either a PNG (the whole image as one sprite) or JSON naming a texture entry and the sprite's
/// rect, pivot, border and pixels per unit: {"texture": {"bundle": b, "name": n}, "rect": [x, y, w, h],
/// "pivot": [x, y], "border": [l, b, r, t], "pixelsPerUnit": 100}. Texture entries decode through the image
/// decoder the window backend installs, with their filter from the table flags.
/// </summary>
internal static class SpriteDecoder
{
    private static ReadOnlySpan<byte> PngSignature => new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' };

    public static Texture2D? DecodeTexture(AssetDecodeContext ctx)
    {
        var decode = BuiltIns.ImageDecoder;
        if (decode == null)
        {
            Log.Error($"{ctx.Source}: texture \"{ctx.Entry.Name}\" could not be decoded (no image decoder installed)");
            return null;
        }
        var tex = decode(ctx.Data, ctx.Entry.Name);
        if (tex == null)
        {
            Log.Error($"{ctx.Source}: texture \"{ctx.Entry.Name}\" is not a readable image");
            return null;
        }
        tex.Filter = TextureFlags.Filter(ctx.Entry.Flags) == 0 ? FilterMode.Point : FilterMode.Bilinear;
        return tex;
    }

    public static Sprite? Decode(AssetDecodeContext ctx)
    {
        if (ctx.Data.AsSpan().StartsWith(PngSignature))
        {
            var whole = DecodeTexture(ctx);
            return whole == null ? null : Sprite.Create(whole, name: ctx.Entry.Name);
        }
        using var doc = JsonDocument.Parse(ctx.Data);
        var root = doc.RootElement;
        if (!root.TryGetProperty("texture", out var t) || !t.TryGetProperty("bundle", out var b) || !t.TryGetProperty("name", out var n))
        {
            Log.Error($"{ctx.Source}: sprite \"{ctx.Entry.Name}\" names no texture");
            return null;
        }
        var resolver = TemplateLoader.DefaultResolver ?? BundleResolver.Instance;
        var bundleName = b.GetString() ?? "";
        var texName = n.GetString() ?? "";
        // A texture in the sprite's own bundle is read from it directly.
        var texture = bundleName == ctx.Bundle.Name
            ? ctx.Bundle.LoadAsset<Texture2D>(texName)
            : resolver.Resolve(bundleName, texName, typeof(Texture2D), $"sprite \"{ctx.Entry.Name}\"") as Texture2D;
        if (texture == null) return null;
        var rect = Floats(root, "rect") is { Length: 4 } r ? new Rect(r[0], r[1], r[2], r[3]) : new Rect(0, 0, texture.Width, texture.Height);
        var pivot = Floats(root, "pivot") is { Length: 2 } p ? new Vector2(p[0], p[1]) : new Vector2(0.5f, 0.5f);
        var border = Floats(root, "border") is { Length: 4 } o ? new Vector4(o[0], o[1], o[2], o[3]) : default;
        float ppu = root.TryGetProperty("pixelsPerUnit", out var u) && u.TryGetSingle(out var f) ? f : 100f;
        return new Sprite(texture, rect, pivot, ppu, border, ctx.Entry.Name);
    }

    private static float[]? Floats(JsonElement root, string key) =>
        root.TryGetProperty(key, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray().Select(x => x.GetSingle()).ToArray() : null;
}
