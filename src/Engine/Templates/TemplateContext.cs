using System.Text.Json;

namespace Engine.Templates;

/// <summary>What field readers get while a template is bound: the local ids, the asset resolver and where they are.</summary>
public sealed class TemplateContext
{
    private readonly Dictionary<string, EngineObject> _ids = new(StringComparer.Ordinal);

    internal TemplateContext(string templateName, IAssetResolver? resolver)
    {
        TemplateName = templateName;
        Resolver = resolver;
    }

    public string TemplateName { get; }

    public IAssetResolver? Resolver { get; }

    /// <summary>The object path, component and field being read, for log lines.</summary>
    public string Place { get; internal set; } = "";

    internal void Define(string id, EngineObject target, string place)
    {
        if (!_ids.TryAdd(id, target))
        {
            throw new TemplateError(place, $"local id {id} is used twice");
        }
    }

    /// <summary>The object or component with this local id, seen as <paramref name="type"/>; an object gives its first component of a component type.</summary>
    public EngineObject? ResolveRef(JsonElement id, Type type)
    {
        string key = id.ValueKind switch
        {
            JsonValueKind.Number => id.GetRawText(),
            JsonValueKind.String => id.GetString()!,
            _ => throw new TemplateError(Place, "a $ref needs a number or string id"),
        };
        if (!_ids.TryGetValue(key, out var target))
        {
            throw new TemplateError(Place, $"$ref {key} names no object or component of this template");
        }
        if (type.IsInstanceOfType(target))
        {
            return target;
        }
        SceneObject so = target is Component c ? c.SceneObject : (SceneObject)target;
        if (type == typeof(SceneObject))
        {
            return so;
        }
        if (typeof(Component).IsAssignableFrom(type))
        {
            var comp = so.GetComponent(type);
            if (comp != null)
            {
                return comp;
            }
        }
        throw new TemplateError(Place, $"$ref {key} is no {type.Name}");
    }

    /// <summary>Warnings do not fail the template (missing assets become missing references).</summary>
    public void Warn(string problem) => Log.Warning($"Template \"{TemplateName}\" at {Place}: {problem}");

    internal TemplateError Fail(string problem) => new(Place, problem);
}
