using System.Text.Json;
using Engine;

namespace ContentBuilder;

/// <summary>Build-time checks of scene entries: a walkable mesh the client would refuse stops the build, naming the scene.</summary>
public static class SceneChecks
{
    public static void Check(string bundle, string entry, string file)
    {
        string settings;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("settings", out var s)) return;
            settings = s.GetRawText();
        }
        catch (JsonException)
        {
            // The scene's own format is the loader's to judge; only the mesh is checked here.
            return;
        }
        NavMeshData.FromSceneSettings(settings, out var error);
        if (error != null) throw new BuildException($"{bundle}: scene \"{entry}\": walkable mesh refused: {error}");
    }
}
