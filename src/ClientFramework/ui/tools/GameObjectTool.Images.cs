using Engine;
using Engine.Lua;
using Engine.Particles;
using Engine.UI;

namespace ClientFramework;

public static partial class GameObjectTool
{
    private const string ParticleSystemTypeName = "ParticleSystem";

    /// <summary>
    /// Loads a sprite into the object's image. Of several requests for one image only the answer to the latest is
    /// applied, once; answers to earlier requests are dropped whenever they arrive.
    /// </summary>
    [LuaMember]
    public static void SetImage(SceneObject? go, string? abName, string? sTextureName)
    {
        if (!go || string.IsNullOrEmpty(abName) || string.IsNullOrEmpty(sTextureName)) return;
        var image = go!.GetComponent<Image>();
        if (image == null)
        {
            LogMissing(go, nameof(Image));
            return;
        }
        var refInfo = Take<AssetRefInfo>(go);
        int key = image.InstanceId;
        string requested = sTextureName!;
        mImageNameDic[key] = requested;
        var mgr = AssetMgr;
        if (mgr == null) return;
        mgr.LoadSprite(abName!, requested, objs =>
        {
            if (!image)
            {
                mImageNameDic.Remove(key);
                return;
            }
            var sprite = First(objs);
            if (sprite == null)
            {
                Log.Error("LoadSprite " + objs.Length + " | " + abName + " | " + requested + ",| " + go.Name);
                return;
            }
            // Only the answer to the request still on record is shown; a newer request replaced the record.
            if (!mImageNameDic.TryGetValue(key, out var latest) || !string.Equals(latest, requested, StringComparison.Ordinal)) return;
            mImageNameDic.Remove(key);
            image.Sprite = sprite;
            var c = image.Color;
            if (c.A == 0f) image.Color = new Color(c.R, c.G, c.B, 1f);
            if (refInfo) refInfo.SetObj(sprite);
        });
    }

    /// <summary>Loads a sprite into the image and sizes the image to it; only the answer to the latest request is applied.</summary>
    [LuaMember]
    public static void SetImageNativeSize(SceneObject? go, string? abName, string? sTextureName)
        => LoadSpriteInto<Image>(go, abName, sTextureName, (image, sprite) =>
        {
            image.Sprite = sprite;
            image.SetNativeSize();
        });

    /// <summary>
    /// Loads a sprite and shows its pixels in the raw image; only the answer to the latest request is applied, and
    /// a copy made for an earlier answer is destroyed when replaced.
    /// </summary>
    [LuaMember]
    public static void SetRawImage(SceneObject? go, string? abName, string? sTextureName)
        => LoadSpriteInto<RawImage>(go, abName, sTextureName, (raw, sprite) =>
        {
            var texture = GetSpriteTexture(sprite);
            if (RawImageCopies.TryGetValue(raw, out var old) && !ReferenceEquals(old, texture)) EngineObject.Destroy(old);
            RawImageCopies.Remove(raw);
            if (texture != null && !ReferenceEquals(texture, sprite.Texture)) RawImageCopies.Add(raw, texture);
            raw.Texture = texture;
        });

    // The pending request per component: an answer applies only while its own request is the latest.
    private static readonly Dictionary<int, int> LatestSpriteLoad = new();
    private static int _spriteLoadSerial;

    // Pixel copies made for raw images, so that the next answer can free the one it replaces.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<RawImage, Texture2D> RawImageCopies = new();

    private static void LoadSpriteInto<T>(SceneObject? go, string? abName, string? sTextureName, Action<T, Sprite> apply) where T : Component
    {
        if (!go || string.IsNullOrEmpty(abName) || string.IsNullOrEmpty(sTextureName)) return;
        var target = go!.GetComponent<T>();
        if (target == null)
        {
            LogMissing(go, typeof(T).Name);
            return;
        }
        var refInfo = Take<AssetRefInfo>(go);
        int key = target.InstanceId;
        int serial = ++_spriteLoadSerial;
        LatestSpriteLoad[key] = serial;
        AssetMgr?.LoadSprite(abName!, sTextureName!, objs =>
        {
            if (!LatestSpriteLoad.TryGetValue(key, out var latest) || latest != serial) return;
            LatestSpriteLoad.Remove(key);
            var sprite = First(objs);
            if (sprite == null || !target) return;
            apply(target, sprite);
            if (refInfo) refInfo.SetObj(sprite);
        });
    }

    /// <summary>
    /// Loads a sprite and makes its pixels the "_MainTex" of a private copy of the particle renderer's material, used
    /// as its material and trail material. The copy (and pixel copy) made by an earlier call is destroyed, so
    /// repeated calls leave one.
    /// </summary>
    [LuaMember]
    public static void SetParticleImage(SceneObject? go, string? abName, string? sTextureName)
    {
        if (!go || string.IsNullOrEmpty(abName) || string.IsNullOrEmpty(sTextureName)) return;
        var renderer = go!.GetComponent<ParticleRenderer>();
        if (renderer == null)
        {
            LogMissing(go, ParticleSystemTypeName);
            return;
        }
        var refInfo = Take<AssetRefInfo>(go);
        AssetMgr?.LoadSprite(abName!, sTextureName!, objs =>
        {
            if (!renderer) return;
            var sprite = First(objs);
            if (sprite == null)
            {
                Log.Error("SetParticleImage " + objs.Length + " | " + abName + " | " + sTextureName + ", " + go.Name);
                return;
            }
            var source = renderer.SharedMaterial;
            var copy = source != null ? Material.CreateInstance(source!) : EffectShaders.NewMaterial(null, "Particle (Instance)");
            var texture = GetSpriteTexture(sprite);
            copy.SetTexture("_MainTex", texture);
            if (ParticleCopies.TryGetValue(renderer, out var old))
            {
                EngineObject.Destroy(old.Item1);
                if (old.Item2 != null && !ReferenceEquals(old.Item2, texture)) EngineObject.Destroy(old.Item2);
                ParticleCopies.Remove(renderer);
            }
            ParticleCopies.Add(renderer, Tuple.Create(copy, texture != null && !ReferenceEquals(texture, sprite.Texture) ? texture : null));
            renderer.SharedMaterial = copy;
            renderer.TrailMaterial = copy;
            if (refInfo) refInfo.SetObj(sprite);
        });
    }

    // Material (and pixel) copies made for particle renderers, so that the next call frees the ones it replaces.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ParticleRenderer, Tuple<Material, Texture2D?>> ParticleCopies = new();

    [LuaMember]
    public static void SetImageColor(SceneObject? go, Color c)
    {
        if (!go) return;
        var image = go!.GetComponent<Image>();
        if (image == null)
        {
            LogMissing(go, nameof(Image));
            return;
        }
        image.Color = c;
    }

    [LuaMember]
    public static void SetImageColor(SceneObject? go, float r, float g, float b, float a) => SetImageColor(go, new Color(r, g, b, a));

    /// <summary>Loads nothing; only reports an object without an image when it was given an address.</summary>
    [LuaMember]
    public static void SetWWWImage(SceneObject? go, string? imageURL)
    {
        if (!go || string.IsNullOrEmpty(imageURL)) return;
        if (go!.GetComponent<Image>() == null) LogMissing(go, nameof(Image));
    }

    /// <summary>Kept for the scripts that call it; greying is not applied.</summary>
    [LuaMember]
    public static void SetImageGray(SceneObject? obj)
    {
    }

    /// <summary>
    /// The sprite's own texture when the sprite spans its width; otherwise a new texture holding a copy of the
    /// sprite's rectangle (whole pixels).
    /// </summary>
    public static Texture2D? GetSpriteTexture(Sprite? sprite)
    {
        if (!sprite) return null;
        var source = sprite!.Texture;
        var rect = sprite.Rect;
        if (!source || (int)rect.Width == source.Width) return source;
        int x0 = (int)rect.X, y0 = (int)rect.Y, w = (int)rect.Width, h = (int)rect.Height;
        if (w <= 0 || h <= 0 || !source.IsReadable)
        {
            Log.Error("GetSpriteTexture: " + sprite.Name + " cannot be copied out of " + source.Name);
            return source;
        }
        var copy = new Texture2D(w, h, true, sprite.Name);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++) copy.SetPixel(x, y, source.GetPixel(x0 + x, y0 + y));
        }
        copy.Apply();
        return copy;
    }

    private static Sprite? First(EngineObject?[]? objs) => objs is { Length: > 0 } && objs[0] is Sprite s && s ? s : null;
}
