namespace Engine.Assets;

/// <summary>
/// Entry type -> decoder. Each decoder turns an entry's payload into an engine object of one known type, so a typed
/// load can refuse another type without decoding. Other modules register their kinds (textures, sprites, fonts,
/// templates) at start; a kind without a decoder loads as a <see cref="BinaryAsset"/>.
/// </summary>
public static class AssetDecoders
{
    private sealed record Decoder(Type ObjectType, Func<AssetDecodeContext, EngineObject?> Decode);

    private static readonly Dictionary<BundleEntryType, Decoder> Decoders = new();
    private static readonly object Gate = new();

    static AssetDecoders()
    {
        Register(BundleEntryType.Text, ctx => new TextAsset(ctx.Entry.Name, ctx.Data));
        Register(BundleEntryType.Template, ctx => Templates.TemplateLoader.Load(ctx.Data, ctx.Entry.Name, Templates.TemplateLoader.DefaultResolver ?? BundleResolver.Instance));
        Register(BundleEntryType.Texture, SpriteDecoder.DecodeTexture);
        Register(BundleEntryType.Sprite, SpriteDecoder.Decode);
        Register(BundleEntryType.Scene, SceneAsset.Decode);
        Register(BundleEntryType.Font, ctx => UI.Font.FromBytes(ctx.Data, ctx.Entry.Name, ctx.Source));
        Register(BundleEntryType.DataAsset, ctx => DataAsset.FromBytes(ctx.Entry.Name, ctx.Data));
        Register(BundleEntryType.Binary, ctx => new BinaryAsset(ctx.Entry.Name, ctx.Data));
        Register(BundleEntryType.Manifest, AssetBundleManifest.Decode);
        Register(BundleEntryType.AudioClip, ctx => Audio.AudioClip.FromBytes(ctx.Data, ctx.Entry.Name));
        Register(BundleEntryType.SdfFont, UI.SdfAssetDecoder.DecodeFont);
        Register(BundleEntryType.SdfSprite, UI.SdfAssetDecoder.DecodeSprite);
        Register(BundleEntryType.Mesh, MeshDecoder.Decode);
        Register(BundleEntryType.Material, MaterialDecoder.Decode);
        Register(BundleEntryType.Shader, MaterialDecoder.DecodeShader);
        Register(BundleEntryType.AnimationClip, ClipDecoder.Decode);
        Register(BundleEntryType.SkeletonData, Skeletal.SkeletonDecoder.Decode);
    }

    /// <summary>Sets the decoder of an entry type, replacing an earlier one.</summary>
    public static void Register<T>(BundleEntryType type, Func<AssetDecodeContext, T?> decode) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(decode);
        lock (Gate) Decoders[type] = new Decoder(typeof(T), ctx => decode(ctx));
    }

    public static void Register(BundleEntryType type, Type objectType, Func<AssetDecodeContext, EngineObject?> decode)
    {
        if (!typeof(EngineObject).IsAssignableFrom(objectType)) throw new ArgumentException("decoders make engine objects", nameof(objectType));
        lock (Gate) Decoders[type] = new Decoder(objectType, decode);
    }

    /// <summary>The type of object an entry of this kind loads as.</summary>
    public static Type ObjectTypeOf(BundleEntryType type)
    {
        lock (Gate) return Decoders.TryGetValue(type, out var d) ? d.ObjectType : typeof(BinaryAsset);
    }

    internal static EngineObject? Decode(AssetDecodeContext ctx)
    {
        Decoder? d;
        lock (Gate) Decoders.TryGetValue(ctx.Entry.Type, out d);
        if (d == null) return new BinaryAsset(ctx.Entry.Name, ctx.Data, ctx.Entry.Type);
        try
        {
            return d.Decode(ctx);
        }
        catch (Exception e)
        {
            Log.Error($"{ctx.Source}: entry \"{ctx.Entry.Name}\" ({ctx.Entry.Type}) could not be decoded: {e.Message}");
            return null;
        }
    }
}
