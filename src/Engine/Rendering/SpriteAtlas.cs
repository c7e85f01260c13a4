namespace Engine;

/// <summary>A named set of sprites packed for one texture sheet.</summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly Sprite[] _sprites;

    public SpriteAtlas(string name, IEnumerable<Sprite>? sprites = null) : base(name)
    {
        _sprites = sprites?.ToArray() ?? Array.Empty<Sprite>();
    }

    public int SpriteCount => _sprites.Length;

    /// <summary>The first sprite of that name, or none.</summary>
    public Sprite? GetSprite(string name)
    {
        foreach (var s in _sprites)
            if (s && s.Name == name) return s;
        return null;
    }
}
