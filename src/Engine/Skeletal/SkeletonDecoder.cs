/*
 * Parses a bundle entry into skeleton data, turning a format error into a logged null, then
 * attaches the texture that the data refers to.
 */
using Engine.Assets;
using Engine.Templates;

namespace Engine.Skeletal;

/// <summary>SkeletonData entries: the JSON of <see cref="SkeletonData"/>, its atlas texture resolved like a sprite's.</summary>
internal static class SkeletonDecoder
{
    public static SkeletonData? Decode(AssetDecodeContext ctx)
    {
        SkeletonData data;
        try
        {
            data = SkeletonData.Parse(ctx.Data, ctx.Entry.Name);
        }
        catch (FormatException e)
        {
            Log.Error($"{ctx.Source}: skeleton \"{ctx.Entry.Name}\" is refused: {e.Message}");
            return null;
        }
        if (data.TextureRef is { } t && t.Name.Length > 0)
        {
            // An empty bundle name counts as the entry's own bundle; any other name goes through
            // the resolver, where a result that is not a Texture2D leaves the texture null.
            data.Texture = t.Bundle == ctx.Bundle.Name || t.Bundle.Length == 0
                ? ctx.Bundle.LoadAsset<Texture2D>(t.Name)
                : (TemplateLoader.DefaultResolver ?? BundleResolver.Instance).Resolve(t.Bundle, t.Name, typeof(Texture2D), $"skeleton \"{ctx.Entry.Name}\"") as Texture2D;
        }
        return data;
    }
}
