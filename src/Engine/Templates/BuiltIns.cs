/*
 * Finds shipped assets by path and type. Load asks EngineOwn first, then the cache, then has
 * TryFullPath check the path and LoadFile read it; LoadAll lists a folder and sends each file name
 * back through Load. A request that finds nothing ends in null rather than an exception.
 * ImageDecoder has to be installed before textures or sprites can come from files.
 */
using Engine.UI;

namespace Engine.Templates;

/// <summary>
/// Assets that ship with the application, by path: templates ("ui/SamplePanel" reads "ui/SamplePanel.json"
/// under <see cref="Root"/>), images through the installed decoder, sound clips ("login" reads "login.ogg", ".wav"
/// or ".mp3"), and the engine's own objects
/// ("textures/white", "textures/black", "sprites/white", "sprites/frame", "sprites/circle",
/// "shaders/&lt;name&gt;", "fonts/default", "materials/default-ui", "materials/gray"). The folder is read, never written.
/// </summary>
public static class BuiltIns
{
    /// <summary>
    /// Keys join type name and path, as in "Sprite:ui/icon" and "Texture2D:ui/icon", so one image
    /// file can be held once for each type asked for.
    /// </summary>
    private static readonly Dictionary<string, EngineObject> s_cache = new(StringComparer.Ordinal);
    private static string? s_root;

    /// <summary>The built-in folder; by default "BuiltIns" in the application data folder.</summary>
    public static string Root
    {
        get => s_root ?? Path.Combine(Application.DataFolder, "BuiltIns");
        set
        {
            s_root = value;
            // Keys carry the path as the caller gave it, without the root, so entries kept from
            // the old folder would answer for the new one.
            s_cache.Clear();
        }
    }

    /// <summary>Turns PNG bytes into a texture; the window backend installs one (the engine core decodes no images).</summary>
    public static Func<byte[], string, Texture2D?>? ImageDecoder { get; set; }

    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>Every asset of the type in a folder of the built-ins, by file name order.</summary>
    public static T[] LoadAll<T>(string folder) where T : EngineObject
    {
        // A missing folder and a path outside the root both give an empty array, with no log line.
        if (!TryFullPath(folder, out var dir) || !Directory.Exists(dir))
        {
            return Array.Empty<T>();
        }
        var found = new List<T>();
        // Directory.GetFiles promises no order, so the ordinal sort is what makes the result
        // repeatable.
        foreach (var file in Directory.GetFiles(dir).OrderBy(f => f, StringComparer.Ordinal))
        {
            var stem = Path.GetFileNameWithoutExtension(file);
            // The extension is dropped because LoadFile adds its own: "icons/a.png" is asked for
            // as "icons/a". Files that do not load as T are left out.
            var rel = folder.Trim('/').Length == 0 ? stem : folder.Trim('/') + "/" + stem;
            if (Load(rel, typeof(T)) is T t) found.Add(t);
        }
        return found.ToArray();
    }

    public static EngineObject? Load(string path, Type type)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Error("Built-in asset path is empty.");
            return null;
        }
        // The engine's own objects win over a file with the same path. When the type does not fit,
        // EngineOwn gives null and the search goes on in the folder.
        var own = EngineOwn(path, type);
        if (own != null)
        {
            return own;
        }
        string key = type.Name + ":" + path;
        // The second test is the object's own truth value: a cached asset that was destroyed
        // counts as a miss and is read again.
        if (s_cache.TryGetValue(key, out var cached) && cached)
        {
            return cached;
        }
        if (!TryFullPath(path, out var full))
        {
            Log.Error($"Built-in asset path \"{path}\" leaves the built-in folder.");
            return null;
        }
        EngineObject? loaded;
        try
        {
            // Only I/O and access failures are turned into a log line and null; any other
            // exception reaches the caller.
            loaded = LoadFile(path, full, type);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Built-in asset \"{path}\" could not be read: {e.Message}");
            return null;
        }
        // Misses are not remembered, so a file added later is found by the next call.
        if (loaded != null)
        {
            s_cache[key] = loaded;
        }
        return loaded;
    }

    private static EngineObject? LoadFile(string path, string full, Type type)
    {
        EngineObject? loaded = null;
        // The && binds tighter than the ||: a request for ObjectTemplate always enters here, one
        // for plain EngineObject only when the .json file exists. Without that file, EngineObject
        // matches no branch and gives null.
        if (type == typeof(ObjectTemplate) || type == typeof(EngineObject) && File.Exists(full + ".json"))
        {
            if (File.Exists(full + ".json"))
            {
                loaded = TemplateLoader.Load(File.ReadAllBytes(full + ".json"), path);
            }
        }
        else if (type == typeof(Texture2D) || type == typeof(Sprite))
        {
            // The path may omit the extension or include it: "ui/a" finds "ui/a.png" in the first
            // test, "ui/a.png" in the second.
            var file = File.Exists(full + ".png") ? full + ".png" : File.Exists(full) ? full : null;
            if (file != null)
            {
                var tex = ImageDecoder?.Invoke(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file));
                if (tex == null)
                {
                    Log.Error($"Built-in image \"{path}\" could not be decoded{(ImageDecoder == null ? " (no image decoder installed)" : "")}.");
                }
                loaded = tex != null && type == typeof(Sprite) ? Sprite.Create(tex, name: tex.Name) : tex;
            }
        }
        else if (type == typeof(Audio.AudioClip))
        {
            // Sounds by path without extension ("login" reads "login.ogg", ".wav" or ".mp3").
            var file = new[] { full + ".ogg", full + ".wav", full + ".mp3", full }.FirstOrDefault(File.Exists);
            if (file != null)
            {
                loaded = Audio.AudioClip.FromBytes(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(path));
            }
        }
        return loaded;
    }

    private static bool TryFullPath(string path, out string full)
    {
        full = "";
        // Rooted paths, backslashes and dot segments are refused before any path is combined,
        // leaving full empty.
        if (Path.IsPathRooted(path) || path.Contains('\\') || path.Split('/').Any(p => p == ".." || p == "."))
        {
            return false;
        }
        var root = Path.GetFullPath(Root);
        full = Path.GetFullPath(Path.Combine(root, path));
        // The separator is trimmed and put back so that only whole folder names match: with root
        // /app/BuiltIns, /app/BuiltInsOld/x does not pass. Equality lets an empty folder name mean
        // the root itself, which LoadAll accepts.
        var inside = root.TrimEnd(Path.DirectorySeparatorChar);
        return full == inside || full.StartsWith(inside + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>
    /// Made on first request and kept outside s_cache, so changing Root does not drop it.
    /// </summary>
    private static Material? s_gray;

    /// <summary>The shared desaturating UI material ("Custom/Gray" at full strength).</summary>
    private static Material GrayMaterial => s_gray == null ? (s_gray = new Material(Shader.Find("Custom/Gray")!, "Gray")) : s_gray!;

    private static EngineObject? EngineOwn(string path, Type type)
    {
        // True when the caller asks for Shader or one of its base types. Only the prefix is cut,
        // so "shaders/Custom/Gray" looks up "Custom/Gray".
        if (path.StartsWith("shaders/", StringComparison.Ordinal) && type.IsAssignableFrom(typeof(Shader)))
        {
            return Shader.Find(path["shaders/".Length..]);
        }
        EngineObject? o = path switch
        {
            "textures/white" => Texture2D.White,
            "textures/black" => Texture2D.Black,
            "sprites/white" => ProceduralSprites.White,
            "sprites/frame" => ProceduralSprites.Frame,
            "sprites/circle" => ProceduralSprites.Circle,
            "fonts/default" => Font.Default,
            "materials/default-ui" => Graphic.DefaultMaterial,
            "materials/gray" => GrayMaterial,
            _ => null,
        };
        // Asking for "sprites/white" as a Texture2D gives null here, since the object is a Sprite.
        return o != null && type.IsInstanceOfType(o) ? o : null;
    }
}
