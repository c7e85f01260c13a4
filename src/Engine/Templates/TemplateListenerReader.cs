/*
 * Turns the JSON list of an event's listeners into AddTemplateListener calls. Each entry goes
 * through shape checks, then TemplateContext.ResolveRef for the target, then a method lookup
 * through ComponentTypeInfo, and last the conversion of its argument. A malformed entry or unknown
 * id throws TemplateError, while a missing method only skips that entry. The ids must already be
 * defined in the context when Read runs.
 */
using System.Text.Json;

namespace Engine.Templates;

/// <summary>
/// Reads an event's template listeners: a list of {"target": {"$ref": id}, "method": name, "argument": value}.
/// The target is a component, or an object whose first component with that message method is taken.
/// A listener naming a method nobody has is logged and left out; the rest of the template still loads.
/// </summary>
public static class TemplateListenerReader
{
    /// <summary>
    /// JSON null adds no listeners. Entries are attached as they are read, so those before a
    /// throwing entry are already on the event.
    /// </summary>
    public static void Read(EngineEventBase target, JsonElement value, TemplateContext ctx)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            return;
        }
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw new TemplateError(ctx.Place, "event listeners must be an array");
        }
        string place = ctx.Place;
        int i = 0;
        foreach (var item in value.EnumerateArray())
        {
            // The index advances before any check, so a skipped entry still counts and "[2]" in a
            // log line is the third entry in the JSON.
            ctx.Place = $"{place}[{i++}]";
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw new TemplateError(ctx.Place, "a listener must be an object with \"target\" and \"method\"");
            }
            if (!item.TryGetProperty("method", out var m) || m.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(m.GetString()))
            {
                throw new TemplateError(ctx.Place, "a listener needs a \"method\" name");
            }
            if (!item.TryGetProperty("target", out var t) || t.ValueKind != JsonValueKind.Object || !t.TryGetProperty("$ref", out var id))
            {
                throw new TemplateError(ctx.Place, "a listener needs a \"target\": {\"$ref\": id}");
            }
            string method = m.GetString()!;
            // Asking for EngineObject makes ResolveRef return whatever holds the id without a type
            // failure; object or component is told apart below.
            var resolved = ctx.ResolveRef(id, typeof(EngineObject));
            var component = resolved as Component;
            if (resolved is SceneObject so)
            {
                component = null;
                // List order decides: the first component with the method wins, even if later ones
                // have it too.
                foreach (var c in so.ComponentList)
                {
                    if (ComponentTypeInfo.Get(c.GetType()).FindMessage(method) != null)
                    {
                        component = c;
                        break;
                    }
                }
            }
            // Catches both an object on which the search found nothing and a directly referenced
            // component that lacks the method.
            if (component == null || ComponentTypeInfo.Get(component.GetType()).FindMessage(method) == null)
            {
                Log.Error($"Template \"{ctx.TemplateName}\" at {ctx.Place}: no message method \"{method}\" on the listener's target; the listener is skipped");
                continue;
            }
            object? argument = null;
            if (item.TryGetProperty("argument", out var a))
            {
                // Numbers arrive as double, so 3 is passed as 3.0. An omitted argument and an
                // explicit null both end up as null.
                argument = a.ValueKind switch
                {
                    JsonValueKind.String => a.GetString(),
                    JsonValueKind.Number => a.GetDouble(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Null => null,
                    _ => throw new TemplateError(ctx.Place, "a listener's argument must be text, a number or true/false"),
                };
            }
            target.AddTemplateListener(component, method, argument);
        }
        // Gives the caller back its own place; on a throw it stays at the failing entry.
        ctx.Place = place;
    }
}
