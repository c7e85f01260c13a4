/*
 * Looks up one string property in a JSON file; an unreadable file, malformed JSON or a missing,
 * non-string or empty value gives null and an optional log line.
 */
using System.Text.Json;

namespace DevServer;

/// <summary>Reads the package-configuration key from the shared security settings file; the value is never logged.</summary>
static class SecurityFile
{
    public const string FileName = "security.json";
    public const string EnvironmentVariable = "CLIENTFRAMEWORK_SECURITY";
    const string KeyField = "RijndaelKey";

    public static string? ReadKey(string path, Action<string>? log)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            // The kind is checked first because TryGetProperty throws InvalidOperationException on
            // a non-object root such as [], which the catch filter below would let through.
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty(KeyField, out var value)
                && value.ValueKind == JsonValueKind.String
                && value.GetString() is { Length: > 0 } key)
                return key;
            log?.Invoke($"security settings at {path} have no {KeyField}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // Logs only the exception type, since a JsonException message can quote file content.
            log?.Invoke($"security settings at {path} not readable: {e.GetType().Name}");
        }
        return null;
    }
}
