namespace Engine;

/// <summary>
/// A named GLSL program with declared properties. Shaders are looked up by name in a process-wide
/// registry; an unknown name gives null. A shader without sources draws with the backend's default program.
/// </summary>
public sealed class Shader : EngineObject
{
    private static readonly Dictionary<string, Shader> s_registry = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> s_propertyIds = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();
    private readonly Dictionary<string, ShaderProperty> _properties;

    private Shader(string name, IReadOnlyList<ShaderProperty> properties, string? vertexSource, string? fragmentSource, int renderQueue)
        : base(name)
    {
        Properties = properties;
        _properties = properties.ToDictionary(p => p.Name, StringComparer.Ordinal);
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        RenderQueue = renderQueue;
    }

    public IReadOnlyList<ShaderProperty> Properties { get; }

    /// <summary>GLSL 330 vertex program, or null for the backend's default.</summary>
    public string? VertexSource { get; }

    public string? FragmentSource { get; }

    public int RenderQueue { get; }

    public override string Name
    {
        get => base.Name;
        set { } // names are registry keys
    }

    public bool HasProperty(string name) => _properties.ContainsKey(name);

    public bool TryGetProperty(string name, out ShaderProperty property) => _properties.TryGetValue(name, out property!);

    /// <summary>The shader registered under <paramref name="name"/>, or null.</summary>
    public static Shader? Find(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        lock (s_lock)
        {
            BuiltInShaders.EnsureRegistered();
            return s_registry.TryGetValue(name, out var s) && s ? s : null;
        }
    }

    /// <summary>Adds or replaces a shader; later modules (renderers, effects) register their own programs.</summary>
    public static Shader Register(string name, IEnumerable<ShaderProperty> properties, string? vertexSource = null, string? fragmentSource = null, int renderQueue = 3000)
    {
        var shader = new Shader(name, properties.ToArray(), vertexSource, fragmentSource, renderQueue);
        lock (s_lock)
        {
            s_registry[name] = shader;
        }
        return shader;
    }

    /// <summary>A stable small integer per property name, for fast lookups in backends.</summary>
    public static int PropertyToId(string name)
    {
        lock (s_lock)
        {
            if (!s_propertyIds.TryGetValue(name, out int id))
            {
                id = s_propertyIds.Count + 1;
                s_propertyIds[name] = id;
            }
            return id;
        }
    }

    /// <summary>The program UI graphics draw with when their material is null.</summary>
    public static Shader UiDefault => Find(BuiltInShaders.UiDefaultName)!;
}
