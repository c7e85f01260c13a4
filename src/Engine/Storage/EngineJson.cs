using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>
/// The engine's JSON reader and writer for plain records: public instance fields by exact,
/// case-sensitive name; missing fields keep their defaults, unknown ones are ignored.
/// Output is compact, in declaration order (base class first), with invariant shortest
/// round-trip numbers and only the escapes JSON requires, so texts sent to peers are exact.
/// </summary>
public static class EngineJson
{
    static readonly JsonSerializerOptions Options = CreateOptions();

    static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(KeepPublicFieldsInDeclarationOrder);
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            WriteIndented = false,
            Encoder = MinimalJsonEncoder.Instance,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            TypeInfoResolver = resolver,
        };
        options.MakeReadOnly();
        return options;
    }

    /// <summary>Reads a record from JSON. Throws <see cref="FormatException"/> on text that is not valid JSON for the type.</summary>
    public static T? FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (JsonException e)
        {
            throw new FormatException($"JSON for {typeof(T).Name} is not valid: {e.Message}", e);
        }
        catch (NotSupportedException e)
        {
            throw new FormatException($"JSON for {typeof(T).Name} is not supported: {e.Message}", e);
        }
    }

    /// <summary>Reads a record from JSON without throwing; false (and an error text) when the text does not parse.</summary>
    public static bool TryFromJson<T>(string? json, [NotNullWhen(true)] out T? value, out string error)
    {
        value = default;
        if (json == null)
        {
            error = "JSON text is null";
            return false;
        }
        try
        {
            value = FromJson<T>(json);
        }
        catch (FormatException e)
        {
            error = e.Message;
            return false;
        }
        if (value == null)
        {
            error = "JSON text holds no record";
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>Writes the public fields of a record as compact JSON; "null" for null.</summary>
    public static string ToJson(object? value)
    {
        if (value == null)
            return "null";
        return JsonSerializer.Serialize(value, value.GetType(), Options);
    }

    // Records are plain data: only public, writable instance fields take part, in the order
    // they are declared, base class fields first.
    static void KeepPublicFieldsInDeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
            return;
        var kept = new List<(int depth, int token, JsonPropertyInfo prop)>();
        foreach (var prop in info.Properties)
        {
            if (prop.AttributeProvider is not FieldInfo field || !field.IsPublic || field.IsStatic || field.IsInitOnly)
                continue;
            kept.Add((Depth(field.DeclaringType), field.MetadataToken, prop));
        }
        kept.Sort((a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.token.CompareTo(b.token));
        info.Properties.Clear();
        foreach (var entry in kept)
            info.Properties.Add(entry.prop);
    }

    static int Depth(Type? type)
    {
        int depth = 0;
        for (var t = type?.BaseType; t != null; t = t.BaseType)
            depth++;
        return depth;
    }
}
