using System.Text.Json;

namespace Engine.Templates;

/// <summary>
/// The fields a template may set on one registered type, each with its value type and setter. Only
/// registered types and fields bind; anything else is a fault of the template.
/// </summary>
public abstract class ComponentSchema
{
    private protected readonly Dictionary<string, FieldBinding> Fields = new(StringComparer.OrdinalIgnoreCase);

    protected ComponentSchema(string typeName, Type type)
    {
        TypeName = typeName;
        Type = type;
    }

    public string TypeName { get; }

    public Type Type { get; }

    public IEnumerable<string> FieldNames => Fields.Keys;

    public bool HasField(string name) => Fields.ContainsKey(name);

    internal bool TryGetField(string name, out FieldBinding binding) => Fields.TryGetValue(name, out binding!);

    internal abstract object CreateRecord();

    /// <summary>How one field is read and written: a typed value, or a custom reader for fields such as event listeners.</summary>
    internal sealed record FieldBinding(Type ValueType, Action<object, object?>? Set, Action<object, JsonElement, TemplateContext>? Custom);
}

/// <summary>Schema of <typeparamref name="T"/> built with a fluent list of fields.</summary>
public sealed class ComponentSchema<T> : ComponentSchema where T : class
{
    private readonly Func<T>? _create;

    internal ComponentSchema(string typeName, Func<T>? create)
        : base(typeName, typeof(T))
    {
        _create = create;
    }

    /// <summary>A field read as <typeparamref name="TValue"/> (scalars, enums, vectors, colours, rects, arrays, lists, records, references).</summary>
    public ComponentSchema<T> Field<TValue>(string name, Action<T, TValue> set)
    {
        Fields[name] = new FieldBinding(typeof(TValue), (o, v) => set((T)o, (TValue)v!), null);
        return this;
    }

    /// <summary>A field with its own reader, for values the plain types do not cover (listener lists, curves).</summary>
    public ComponentSchema<T> Custom(string name, Action<T, JsonElement, TemplateContext> read)
    {
        Fields[name] = new FieldBinding(typeof(JsonElement), null, (o, e, ctx) => read((T)o, e, ctx));
        return this;
    }

    internal override object CreateRecord() => _create is not null ? _create() : throw new InvalidOperationException($"{TypeName} is not a record type");
}
