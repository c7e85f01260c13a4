/*
 * Parses one clip file and throws a BuildException at the first event that breaks a rule, so a bad
 * clip stops the build and a good one returns silently. ContentScanner calls Check on JSON
 * animation clips before it adds their entry. Failures inside the parsed tree go through Fail,
 * which puts the bundle and clip name in front of the message.
 */
using System.Text.Json;

namespace ContentBuilder;

/// <summary>
/// Build-time checks of clip entries' events: each names a message method and carries at most one text or number,
/// at a time inside the clip, so a cut-scene's command lines reach the client the way they were written.
/// </summary>
public static class ClipChecks
{
    public static void Check(string bundle, string entry, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new BuildException($"{bundle}: clip \"{entry}\" is not JSON: {e.Message}");
        }
        using (doc)
        {
            var root = doc.RootElement;
            // A clip without "events" has nothing to check and passes.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("events", out var events)) return;
            // A missing or non-numeric length counts as 0, and then an event passes only at time
            // 0.
            float length = root.TryGetProperty("length", out var l) && l.ValueKind == JsonValueKind.Number ? l.GetSingle() : 0f;
            if (events.ValueKind != JsonValueKind.Array) throw Fail(bundle, entry, "\"events\" is not a list");
            int i = 0;
            foreach (var e in events.EnumerateArray())
            {
                string at = $"event {i++}";
                if (e.ValueKind != JsonValueKind.Object) throw Fail(bundle, entry, at + " is not an object");
                // The kind is tested first because GetSingle throws on a non-number. Both ends are
                // allowed: with length 1.5, times 0 and 1.5 pass and 1.6 fails.
                if (!e.TryGetProperty("time", out var t) || t.ValueKind != JsonValueKind.Number || !float.IsFinite(t.GetSingle())
                    || t.GetSingle() < 0f || t.GetSingle() > length)
                {
                    throw Fail(bundle, entry, $"{at}: \"time\" must be a number of seconds from 0 to the clip's length {length}");
                }
                if (!e.TryGetProperty("method", out var m) || m.ValueKind != JsonValueKind.String || !IsMethodName(m.GetString()!))
                    throw Fail(bundle, entry, $"{at}: \"method\" must name a message method (letters, digits, '_')");
                if (e.TryGetProperty("arg", out var a) && a.ValueKind is not (JsonValueKind.String or JsonValueKind.Number))
                    throw Fail(bundle, entry, $"{at}: \"arg\" must be a text or a number");
            }
        }
    }

    /// <summary>
    /// "_go2" passes; "2go" and the empty name fail.
    /// </summary>
    static bool IsMethodName(string name) =>
        name.Length > 0 && !char.IsAsciiDigit(name[0]) && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    static BuildException Fail(string bundle, string entry, string what) => new($"{bundle}: clip \"{entry}\": {what}");
}
