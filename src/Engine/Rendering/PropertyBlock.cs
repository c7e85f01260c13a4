/*
 * Keeps numeric and texture overrides in two lists searched linearly by exact, case-sensitive
 * name. Floats, ints, colours and vectors all become a Vector4 in one list, so setting a name as a
 * colour replaces the float stored under it. Setters replace an existing entry in place, which
 * keeps names unique within a list and in first-set order.
 */
namespace Engine;

/// <summary>
/// Per-renderer property overrides applied at draw time over the material's values; the materials stay
/// untouched. Renderers keep their own copy: read it with <see cref="Renderer.GetPropertyBlock"/>, change
/// it, and write it back with <see cref="Renderer.SetPropertyBlock"/>.
/// </summary>
public sealed class PropertyBlock
{
    private readonly List<KeyValuePair<string, Vector4>> _values = new();
    private readonly List<KeyValuePair<string, Texture2D?>> _textures = new();

    public bool IsEmpty => _values.Count == 0 && _textures.Count == 0;

    internal IReadOnlyList<KeyValuePair<string, Vector4>> Values => _values;

    internal IReadOnlyList<KeyValuePair<string, Texture2D?>> Textures => _textures;

    public void SetFloat(string name, float value) => Set(name, new Vector4(value, 0f, 0f, 0f));

    public void SetInt(string name, int value) => SetFloat(name, value);

    public void SetColor(string name, Color value) => Set(name, value);

    public void SetVector(string name, Vector4 value) => Set(name, value);

    /// <summary>
    /// A null texture is stored as an entry: HasProperty then reports true and IsEmpty false,
    /// though GetTexture returns null just as for a missing name.
    /// </summary>
    public void SetTexture(string name, Texture2D? texture)
    {
        for (int i = 0; i < _textures.Count; i++)
        {
            if (_textures[i].Key == name)
            {
                _textures[i] = new(name, texture);
                return;
            }
        }
        _textures.Add(new(name, texture));
    }

    /// <summary>
    /// A missing name reads as 0, the same as a stored 0; TryGet tells them apart.
    /// </summary>
    public float GetFloat(string name) => TryGet(name, out var v) ? v.X : 0f;

    /// <summary>
    /// Values pass through a float, so integers are exact only up to 16777216. Halves round to
    /// even: 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    public int GetInt(string name) => (int)MathF.Round(GetFloat(name));

    public Color GetColor(string name) => TryGet(name, out var v) ? v : default;

    public Vector4 GetVector(string name) => TryGet(name, out var v) ? v : default;

    public Texture2D? GetTexture(string name)
    {
        foreach (var kv in _textures)
        {
            if (kv.Key == name) return kv.Value;
        }
        return null;
    }

    public bool HasProperty(string name) => TryGet(name, out _) || _textures.Exists(t => t.Key == name);

    public void Clear()
    {
        _values.Clear();
        _textures.Clear();
    }

    public bool TryGet(string name, out Vector4 value)
    {
        foreach (var kv in _values)
        {
            if (kv.Key == name)
            {
                value = kv.Value;
                return true;
            }
        }
        value = default;
        return false;
    }

    internal void CopyFrom(PropertyBlock other)
    {
        // Without this check, copying a block onto itself would clear its lists before reading
        // them.
        if (ReferenceEquals(this, other)) return;
        _values.Clear();
        // Reuses this block's lists, so repeated copies allocate only when they must grow. Texture
        // references are shared, not duplicated.
        _values.AddRange(other._values);
        _textures.Clear();
        _textures.AddRange(other._textures);
    }

    private void Set(string name, Vector4 value)
    {
        for (int i = 0; i < _values.Count; i++)
        {
            if (_values[i].Key == name)
            {
                _values[i] = new(name, value);
                return;
            }
        }
        _values.Add(new(name, value));
    }
}
