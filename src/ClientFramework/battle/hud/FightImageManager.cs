using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// Builds and recycles sprite words: a word is a row of glyph images under this object, filled from the glyph
/// sprites by name. Words are never destroyed; recycled ones are reused oldest first.
/// </summary>
[LuaExposed]
public class FightImageManager : Component
{
    private const int PreparedWords = 5;
    private const int PreparedGlyphs = 5;

    [LuaMember] public SceneObject? image;
    [LuaMember] public SceneObject? fightWords;
    [LuaMember] public Sprite?[]? fightSprites;
    public readonly Dictionary<string, Sprite> totalSprite = new(StringComparer.Ordinal);
    public readonly List<SceneObject> cache = new();

    protected override void OnCreate()
    {
        if (fightSprites != null)
            foreach (var s in fightSprites)
                if (s) totalSprite[s!.Name] = s;
        Init();
    }

    /// <summary>Makes five words of five glyphs ahead of the first numbers.</summary>
    [LuaMember]
    public void Init()
    {
        if (!fightWords || !image) return;
        var made = new List<SceneObject>(PreparedWords);
        for (int w = 0; w < PreparedWords; w++)
        {
            var word = GetCacheFightWord(Transform);
            if (!word) return;
            for (int i = 0; i < PreparedGlyphs; i++) GetChildImage(word, i);
            made.Add(word!);
        }
        foreach (var word in made) RecycleFightImage(word);
    }

    /// <summary>A filled, active word for '|'-separated glyph names; none for an empty string.</summary>
    [LuaMember]
    public SceneObject? GetFightImage(string? str)
    {
        if (string.IsNullOrEmpty(str)) return null;
        var word = GetCacheFightWord(Transform);
        if (!word) return null;
        ResetChildImage(word);
        var tokens = str.Split('|');
        for (int i = 0; i < tokens.Length; i++)
        {
            if (!totalSprite.TryGetValue(tokens[i], out var sprite)) continue;
            var glyph = GetChildImage(word, i);
            if (!glyph) continue;
            glyph!.Sprite = sprite;
            glyph.SetNativeSize();
        }
        word!.SetActive(true);
        return word;
    }

    [LuaMember]
    public void RecycleFightImage(SceneObject? obj)
    {
        if (!obj || cache.Contains(obj!)) return;
        cache.Add(obj!);
        obj!.SetActive(false);
    }

    /// <summary>The oldest recycled word, or a new one under <paramref name="parant"/> on the "UI" layer.</summary>
    [LuaMember]
    public SceneObject? GetCacheFightWord(Transform? parant)
    {
        while (cache.Count > 0)
        {
            var cached = cache[0];
            cache.RemoveAt(0);
            if (cached) return cached;
        }
        if (!fightWords) return null;
        var word = EngineObject.Instantiate(fightWords!, parant ? parant : Transform, false);
        Place(word.Transform);
        word.Layer = Layers.NameToLayer("UI");
        return word;
    }

    /// <summary>
    /// Glyph slot <paramref name="index"/> of the word, shown. Missing slots before it are made hidden, so a glyph
    /// after an unknown name still lands in its own position.
    /// </summary>
    [LuaMember]
    public Image? GetChildImage(SceneObject? word, int index)
    {
        if (!word || index < 0) return null;
        var wt = word!.Transform;
        while (wt.ChildCount <= index)
        {
            if (!image) return null;
            var glyph = EngineObject.Instantiate(image!, wt, false);
            Place(glyph.Transform);
            glyph.SetActive(false);
        }
        var child = wt.GetChild(index).SceneObject;
        child.SetActive(true);
        return child.GetComponent<Image>();
    }

    [LuaMember]
    public void ResetChildImage(SceneObject? word)
    {
        if (!word) return;
        var wt = word!.Transform;
        for (int i = 0; i < wt.ChildCount; i++) wt.GetChild(i).SceneObject.SetActive(false);
    }

    private static void Place(Transform t)
    {
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.One;
        t.LocalRotation = Quaternion.Identity;
    }
}
