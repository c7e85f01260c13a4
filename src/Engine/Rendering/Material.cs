namespace Engine;

/// <summary>
/// A shader with property values. Graphics share a material unless code asks for a private copy,
/// which is named after its source plus " (Instance)" and lives until destroyed, so live counts show leaks.
/// </summary>
public sealed class Material : EngineObject
{
    private static int s_liveCount;
    private readonly Dictionary<string, Vector4> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _textureScaleOffset = new(StringComparer.Ordinal);
    private Shader _shader;
    private int _renderQueue = -1;

    public Material(Shader shader, string? name = null)
        : base(name ?? shader.Name)
    {
        _shader = shader;
        Interlocked.Increment(ref s_liveCount);
    }

    /// <summary>A copy with the same shader and values, named like its source.</summary>
    public Material(Material source)
        : base(source.Name)
    {
        _shader = source._shader;
        _renderQueue = source._renderQueue;
        foreach (var kv in source._values) _values[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._textureScaleOffset) _textureScaleOffset[kv.Key] = kv.Value;
        Interlocked.Increment(ref s_liveCount);
    }

    /// <summary>Materials created and not yet destroyed.</summary>
    public static int LiveCount => Volatile.Read(ref s_liveCount);

    /// <summary>A private copy named source + " (Instance)".</summary>
    public static Material CreateInstance(Material source) => new(source) { Name = source.Name + " (Instance)" };

    public Shader Shader
    {
        get => _shader;
        set
        {
            if (value == null)
            {
                Log.Warning($"Material '{Name}': a null shader was ignored.");
                return;
            }
            _shader = value;
            Version++;
        }
    }

    /// <summary>Bumped on every change; graphics and batches compare it.</summary>
    public int Version { get; private set; }

    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.RenderQueue;
        set { _renderQueue = value; Version++; }
    }

    public Texture2D? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public bool HasProperty(string name) => _shader.HasProperty(name);

    public void SetFloat(string name, float value) => Set(name, new Vector4(value, 0f, 0f, 0f));

    public void SetInt(string name, int value) => SetFloat(name, value);

    public void SetColor(string name, Color value) => Set(name, value);

    public void SetVector(string name, Vector4 value) => Set(name, value);

    public float GetFloat(string name) => Get(name).X;

    public int GetInt(string name) => (int)MathF.Round(GetFloat(name));

    public Color GetColor(string name) => Get(name);

    public Vector4 GetVector(string name) => Get(name);

    public void SetTexture(string name, Texture2D? texture)
    {
        _textures[name] = texture;
        Version++;
    }

    public Texture2D? GetTexture(string name)
    {
        if (_textures.TryGetValue(name, out var t) && t)
        {
            return t;
        }
        return null;
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        var so = GetTextureScaleOffset(name);
        _textureScaleOffset[name] = new Vector4(scale.X, scale.Y, so.Z, so.W);
        Version++;
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var so = GetTextureScaleOffset(name);
        _textureScaleOffset[name] = new Vector4(so.X, so.Y, offset.X, offset.Y);
        Version++;
    }

    public Vector2 GetTextureScale(string name) => GetTextureScaleOffset(name);

    public Vector2 GetTextureOffset(string name)
    {
        var so = GetTextureScaleOffset(name);
        return new Vector2(so.Z, so.W);
    }

    /// <summary>Scale in X, Y and offset in Z, W; (1, 1, 0, 0) when unset.</summary>
    public Vector4 GetTextureScaleOffset(string name)
        => _textureScaleOffset.TryGetValue(name, out var v) ? v : new Vector4(1f, 1f, 0f, 0f);

    /// <summary>Every numeric property the shader declares, own values over declared defaults, in declaration order.</summary>
    public void CollectValues(List<KeyValuePair<string, Vector4>> into)
    {
        // Indexed, not foreach: the draw loops call this per draw and an interface enumerator would allocate.
        var props = _shader.Properties;
        for (int i = 0; i < props.Count; i++)
        {
            var p = props[i];
            if (p.Type != ShaderPropertyType.Texture) into.Add(new(p.Name, Get(p.Name)));
        }
    }

    internal void AppendValues(List<KeyValuePair<string, Vector4>> into) => CollectValues(into);

    /// <summary>Every texture property the shader declares with its texture (null when unset) and scale-offset.</summary>
    internal void AppendTextures(List<SceneTextureBinding> into)
    {
        var props = _shader.Properties;
        for (int i = 0; i < props.Count; i++)
        {
            var p = props[i];
            if (p.Type == ShaderPropertyType.Texture) into.Add(new SceneTextureBinding(p.Name, GetTexture(p.Name), GetTextureScaleOffset(p.Name)));
        }
    }

    private void Set(string name, Vector4 value)
    {
        _values[name] = value;
        Version++;
    }

    private Vector4 Get(string name)
    {
        if (_values.TryGetValue(name, out var v))
        {
            return v;
        }
        if (_shader.TryGetProperty(name, out var p))
        {
            return p.Default;
        }
        return name == "_Color" ? new Vector4(1f, 1f, 1f, 1f) : default;
    }

    protected override void OnAssetDestroyed()
    {
        Interlocked.Decrement(ref s_liveCount);
    }
}
