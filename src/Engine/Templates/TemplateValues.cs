/*
 * Converts JSON into the .NET value a field or setter expects. Read picks a branch by the target
 * type and calls itself for nullable types, array and list items and record fields. Assign
 * connects it to the schemas: the loader calls it for component fields, and Read calls it for the
 * fields of a record. Mismatches throw through ctx.Fail, while a missing asset or built-in only
 * warns and reads as null. ctx.Place grows with each step into a list or record and is restored
 * afterwards, so a message names the exact element.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Engine.Templates;

/// <summary>Reads a JSON value as a field type: scalars, enums, vectors, colours, rects, arrays, lists, records and references.</summary>
internal static class TemplateValues
{
    /// <summary>
    /// The result is boxed as exactly the requested type, which is why callers can cast it
    /// directly, as in (Vector3)Read(...). JSON null is accepted only for nullable types, text and
    /// references, or kept as an element for JsonElement; elsewhere it fails.
    /// </summary>
    public static object? Read(JsonElement e, Type type, TemplateContext ctx)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        // An int? reads null as null and anything else by the rules for int.
        if (underlying is not null)
        {
            return e.ValueKind == JsonValueKind.Null ? null : Read(e, underlying, ctx);
        }
        // The clone is detached from the document, so the field stays readable after the loader
        // disposes it.
        if (type == typeof(JsonElement)) return e.Clone();
        if (type == typeof(string))
        {
            return e.ValueKind switch
            {
                JsonValueKind.String => e.GetString(),
                JsonValueKind.Null => null,
                _ => throw ctx.Fail($"expected text, found {Describe(e)}"),
            };
        }
        if (type == typeof(bool))
        {
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw ctx.Fail($"expected true or false, found {Describe(e)}"),
            };
        }
        if (type == typeof(int)) return (int)Number(e, ctx, integer: true);
        if (type == typeof(long)) return (long)Number(e, ctx, integer: true);
        if (type == typeof(float)) return (float)Number(e, ctx, integer: false);
        if (type == typeof(double)) return Number(e, ctx, integer: false);
        if (type.IsEnum) return Enum(e, type, ctx);
        if (type == typeof(Vector2)) { var f = Floats(e, 2, 2, ctx); return new Vector2(f[0], f[1]); }
        // Two numbers are enough: [3, 4] becomes (3, 4, 0).
        if (type == typeof(Vector3)) { var f = Floats(e, 2, 3, ctx); return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0f); }
        if (type == typeof(Vector4)) { var f = Floats(e, 4, 4, ctx); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Rect)) { var f = Floats(e, 4, 4, ctx); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion))
        {
            // The count selects the meaning: three numbers are Euler angles, four are quaternion
            // components. The latter are scaled to unit length, so [0, 0, 0, 2] becomes (0, 0, 0,
            // 1).
            var f = Floats(e, 3, 4, ctx);
            return f.Length == 3 ? Quaternion.Euler(f[0], f[1], f[2]) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
        }
        if (type == typeof(Color)) return ColorOf(e, ctx);
        if (type == typeof(Color32)) return (Color32)ColorOf(e, ctx);
        // Engine objects are always references, never inline data, so this comes before the record
        // lookup.
        if (typeof(EngineObject).IsAssignableFrom(type)) return Reference(e, type, ctx);
        if (type.IsArray)
        {
            // Items are read into a list first and then copied into an array of the real element
            // type. A missing asset stays as null at its index, and nested types such as
            // Vector2[][] work by recursion.
            var items = List(e, type.GetElementType()!, ctx);
            var arr = Array.CreateInstance(type.GetElementType()!, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            // The element type is known only at run time, so the list is filled through the
            // non-generic IList.
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in List(e, type.GetGenericArguments()[0], ctx)) list.Add(item);
            return list;
        }
        // The last resort is a type registered as a record. Fields absent from the JSON keep what
        // CreateRecord gave them, and an unknown field name fails.
        var record = ComponentSchemas.FindRecord(type);
        if (record is not null)
        {
            if (e.ValueKind != JsonValueKind.Object) throw ctx.Fail($"expected a {type.Name} record, found {Describe(e)}");
            var value = record.CreateRecord();
            string place = ctx.Place;
            foreach (var p in e.EnumerateObject())
            {
                ctx.Place = place + "." + p.Name;
                if (!record.TryGetField(p.Name, out var f)) throw ctx.Fail($"{type.Name} has no field \"{p.Name}\"");
                Assign(value, f, p.Value, ctx);
            }
            ctx.Place = place;
            return value;
        }
        throw ctx.Fail($"fields of type {type.Name} cannot be set from templates");
    }

    /// <summary>
    /// A custom binding receives the raw JSON and does its own reading and setting. Otherwise Set
    /// must be present, and it runs only after Read has succeeded, so a bad value leaves the field
    /// untouched.
    /// </summary>
    public static void Assign(object target, ComponentSchema.FieldBinding f, JsonElement value, TemplateContext ctx)
    {
        if (f.Custom is not null)
        {
            f.Custom(target, value, ctx);
            return;
        }
        f.Set!(target, Read(value, f.ValueType, ctx));
    }

    private static List<object?> List(JsonElement e, Type item, TemplateContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Array) throw ctx.Fail($"expected an array, found {Describe(e)}");
        var list = new List<object?>();
        string place = ctx.Place;
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            // Makes a fault in the third item read as "Materials[2]"; nested lists add further
            // indexes.
            ctx.Place = $"{place}[{i++}]";
            list.Add(Read(x, item, ctx));
        }
        ctx.Place = place;
        return list;
    }

    /// <summary>
    /// The keys are tried in the order $ref, $asset, $builtin, and the first one present decides.
    /// An unknown $ref id fails the template, whereas an asset that cannot be found becomes null.
    /// </summary>
    private static EngineObject? Reference(JsonElement e, Type type, TemplateContext ctx)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Object) throw ctx.Fail($"expected null, $ref, $asset or $builtin for a {type.Name}, found {Describe(e)}");
        if (e.TryGetProperty("$ref", out var id)) return ctx.ResolveRef(id, type);
        if (e.TryGetProperty("$asset", out var asset))
        {
            if (asset.ValueKind != JsonValueKind.Object
                || !asset.TryGetProperty("bundle", out var b) || b.ValueKind != JsonValueKind.String
                || !asset.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
            {
                throw ctx.Fail("$asset needs {\"bundle\": text, \"name\": text}");
            }
            // Having no resolver counts as not finding the asset. The type test also turns away an
            // asset of another type, which would otherwise break the setter's cast.
            var found = ctx.Resolver?.Resolve(b.GetString()!, n.GetString()!, type, $"template \"{ctx.TemplateName}\"");
            if (found == null || !type.IsInstanceOfType(found))
            {
                ctx.Warn($"missing {type.Name} \"{n.GetString()}\" in bundle \"{b.GetString()}\"");
                return null;
            }
            return found;
        }
        if (e.TryGetProperty("$builtin", out var path))
        {
            if (path.ValueKind != JsonValueKind.String) throw ctx.Fail("$builtin needs a path");
            var found = BuiltIns.Load(path.GetString()!, type);
            if (found == null)
            {
                ctx.Warn($"missing built-in {type.Name} \"{path.GetString()}\"");
            }
            return found;
        }
        throw ctx.Fail($"a reference to a {type.Name} needs $ref, $asset or $builtin");
    }

    /// <summary>
    /// Whole numbers must be written without fraction or exponent and fit the int range: 2 passes,
    /// 2.0 does not. The result travels as double, which holds each int exactly.
    /// </summary>
    private static double Number(JsonElement e, TemplateContext ctx, bool integer)
    {
        if (e.ValueKind != JsonValueKind.Number) throw ctx.Fail($"expected a number, found {Describe(e)}");
        if (integer)
        {
            if (!e.TryGetInt64(out long l) || l < int.MinValue || l > int.MaxValue) throw ctx.Fail($"expected a whole number, found {e.GetRawText()}");
            return l;
        }
        double d = e.GetDouble();
        if (!double.IsFinite(d)) throw ctx.Fail("numbers must be finite");
        return d;
    }

    private static float[] Floats(JsonElement e, int min, int max, TemplateContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Array) throw ctx.Fail($"expected an array of {min}..{max} numbers, found {Describe(e)}");
        int n = e.GetArrayLength();
        // A fixed size is reported as a single number, such as "expected 4 numbers", and a
        // variable one as a range, such as "2..3".
        if (n < min || n > max) throw ctx.Fail($"expected {(min == max ? min.ToString(CultureInfo.InvariantCulture) : $"{min}..{max}")} numbers, found {n}");
        var f = new float[n];
        int i = 0;
        foreach (var x in e.EnumerateArray()) f[i++] = (float)Number(x, ctx, false);
        return f;
    }

    /// <summary>
    /// Accepts text that ColorUtility can parse, or three to four numbers. Alpha defaults to 1, so
    /// [1, 0, 0] is opaque red.
    /// </summary>
    private static Color ColorOf(JsonElement e, TemplateContext ctx)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            if (ColorUtility.TryParseHtmlString(e.GetString(), out var c)) return c;
            throw ctx.Fail($"\"{e.GetString()}\" is no colour");
        }
        var f = Floats(e, 3, 4, ctx);
        return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    /// <summary>
    /// Because this method is itself called Enum, the framework type has to be written as
    /// System.Enum inside this class.
    /// </summary>
    private static object Enum(JsonElement e, Type type, TemplateContext ctx)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            // Flags may be written "A, B"; every part must be a defined name.
            var parts = s.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            // Enum.TryParse also accepts digits in text, so each part is first compared with the
            // defined names, ignoring case. "A, 7" therefore fails even when A exists, as does
            // text with no parts at all.
            if (parts.Length > 0 && parts.All(p => System.Enum.GetNames(type).Contains(p, StringComparer.OrdinalIgnoreCase))
                && System.Enum.TryParse(type, s, ignoreCase: true, out var v))
            {
                return v!;
            }
            throw ctx.Fail($"\"{s}\" is no {type.Name} (one of {string.Join(", ", System.Enum.GetNames(type))})");
        }
        // A JSON number is converted directly to the enum value, so 3 on a flags enum sets bits 1
        // and 2.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n))
        {
            return System.Enum.ToObject(type, n);
        }
        throw ctx.Fail($"expected a {type.Name} name, found {Describe(e)}");
    }

    /// <summary>
    /// Words the "found ..." part of messages. Objects and arrays are only named, as their raw text
    /// could flood the log line.
    /// </summary>
    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"\"{e.GetString()}\"",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        _ => e.GetRawText(),
    };
}
