using System.Text.Json;
using Engine.Assets;
using Engine.Templates;

namespace Engine.UI;

/// <summary>
/// Distance-field text assets in bundles: ".sdffont.json" names the font entry it draws with,
/// {"font": {"bundle": b, "name": n}}; ".sdfsprite.json" names its sheet, {"texture": {"bundle": b, "name": n}}.
/// An entry that is no such JSON, or names nothing that loads, logs and loads as nothing.
/// </summary>
internal static class SdfAssetDecoder
{
    public static SdfFontAsset? DecodeFont(AssetDecodeContext ctx)
    {
        var font = Referenced<Font>(ctx, "font", "font asset");
        return font == null ? null : new SdfFontAsset(ctx.Entry.Name, font);
    }

    public static SdfSpriteAsset? DecodeSprite(AssetDecodeContext ctx)
    {
        var texture = Referenced<Texture2D>(ctx, "texture", "sprite asset");
        return texture == null ? null : new SdfSpriteAsset(ctx.Entry.Name, texture);
    }

    private static T? Referenced<T>(AssetDecodeContext ctx, string key, string kind) where T : EngineObject
    {
        string bundle;
        string name;
        try
        {
            using var doc = JsonDocument.Parse(ctx.Data);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(key, out var r) || r.ValueKind != JsonValueKind.Object
                || !r.TryGetProperty("bundle", out var b) || b.ValueKind != JsonValueKind.String
                || !r.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
            {
                Log.Error($"{ctx.Source}: {kind} \"{ctx.Entry.Name}\" names no {key}");
                return null;
            }
            bundle = b.GetString()!;
            name = n.GetString()!;
        }
        catch (JsonException)
        {
            Log.Error($"{ctx.Source}: {kind} \"{ctx.Entry.Name}\" is not readable JSON");
            return null;
        }
        // An entry of the asset's own bundle is read from it directly.
        var found = bundle == ctx.Bundle.Name
            ? ctx.Bundle.LoadAsset<T>(name)
            : (TemplateLoader.DefaultResolver ?? BundleResolver.Instance).Resolve(bundle, name, typeof(T), $"{kind} \"{ctx.Entry.Name}\"") as T;
        if (found == null)
        {
            Log.Error($"{ctx.Source}: {kind} \"{ctx.Entry.Name}\": {key} \"{name}\" in \"{bundle}\" is missing");
        }
        return found;
    }
}
