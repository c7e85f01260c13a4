/*
 * Turns the JSON payload of a clip entry into a Clip in one pass: length and wrap mode first,
 * since the constructor takes them, then curves, then events. Absent top-level fields fall back to
 * defaults, while malformed values throw and no partial clip is returned.
 */
using System.Text.Json;
using Engine.Animation;

namespace Engine.Assets;

/// <summary>
/// Animation clip entries, JSON: {"length": s, "wrapMode": 0|1|2|4|8, "curves": [{"path": "root/Bip01",
/// "property": "PositionX", "keys": [[time, value, inTangent, outTangent], ...]}], "events": [{"time": t,
/// "method": m, "arg": string or number}]}.
/// </summary>
internal static class ClipDecoder
{
    public static Clip? Decode(AssetDecodeContext ctx)
    {
        using var doc = JsonDocument.Parse(ctx.Data);
        var root = doc.RootElement;
        float length = root.TryGetProperty("length", out var l) ? l.GetSingle() : 0f;
        // A number too large for a float, such as 1e50, can come out of GetSingle as infinity, so
        // finiteness is tested here and again for the keys.
        if (!float.IsFinite(length) || length < 0f) throw new FormatException("the clip length is not a finite number of seconds");
        var wrap = root.TryGetProperty("wrapMode", out var w) ? (WrapMode)w.GetInt32() : WrapMode.Default;
        // The cast from int accepts any number, so undefined modes have to be caught separately.
        if (!Enum.IsDefined(wrap)) throw new FormatException($"wrap mode {(int)wrap} is not one of 0, 1, 2, 4, 8");
        var clip = new Clip(ctx.Entry.Name, length, wrap);
        if (root.TryGetProperty("curves", out var curves))
        {
            foreach (var c in curves.EnumerateArray())
            {
                var path = c.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "";
                // The property is required and matched with its exact case; an unknown name
                // throws, whereas a missing path becomes "".
                var prop = Enum.Parse<ClipProperty>(c.GetProperty("property").GetString() ?? "", ignoreCase: false);
                var curve = new Curve();
                foreach (var k in c.GetProperty("keys").EnumerateArray())
                {
                    var f = k.EnumerateArray().Select(e => e.GetSingle()).ToArray();
                    // Time and value are required, tangents are optional: [0.5, 2] gives a key at
                    // 0.5 with value 2 and both tangents 0. Numbers past the fourth must be finite
                    // but are otherwise ignored.
                    if (f.Length < 2 || f.Any(x => !float.IsFinite(x))) throw new FormatException($"a key of \"{path}\" {prop} is not [time, value, in, out]");
                    curve.AddKey(new CurveKey(f[0], f[1], f.ElementAtOrDefault(2), f.ElementAtOrDefault(3)));
                }
                clip.AddCurve(path, prop, curve);
            }
        }
        if (root.TryGetProperty("events", out var events))
        {
            foreach (var e in events.EnumerateArray())
            {
                // Stays null when the event has no argument, the same result as an explicit JSON
                // null.
                object? arg = null;
                if (e.TryGetProperty("arg", out var a))
                {
                    // Whole numbers that fit become a boxed int and other numbers a float: 3 gives
                    // int 3, 3.5 gives float 3.5, and 3000000000 is beyond int and gives a float.
                    // Without the cast to object, the conditional would convert the int to float
                    // as well.
                    arg = a.ValueKind switch
                    {
                        JsonValueKind.String => a.GetString(),
                        JsonValueKind.Number => a.TryGetInt32(out int i) ? (object)i : a.GetSingle(),
                        JsonValueKind.Null => null,
                        // Downloaded clips carry one text or number per event; anything else is refused, not guessed at.
                        _ => throw new FormatException($"an event argument is {a.ValueKind}, not a text or a number"),
                    };
                }
                clip.AddEvent(e.GetProperty("time").GetSingle(), e.GetProperty("method").GetString() ?? "", arg);
            }
        }
        return clip;
    }
}
