using System.Globalization;
using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

public static partial class GameObjectTool
{
    [LuaMember]
    public static void GetTextPreferre(SceneObject? obj, out float resultX, out float resultY)
    {
        resultX = resultY = 0f;
        if (!obj) return;
        var text = obj!.GetComponent<Text>();
        if (text == null) return;
        resultX = text.PreferredWidth;
        resultY = text.PreferredHeight;
    }

    /// <summary>"x|y|z" into three floats; anything but three parts gives zeros.</summary>
    [LuaMember]
    public static void SplitStringToVector(string? a, out float resultX, out float resultY, out float resultZ)
    {
        resultX = resultY = resultZ = 0f;
        if (a == null) return;
        var parts = a.Split('|');
        if (parts.Length != 3) return;
        resultX = ParseOrZero(parts[0]);
        resultY = ParseOrZero(parts[1]);
        resultZ = ParseOrZero(parts[2]);
    }

    [LuaMember]
    public static void SplitTime(string? a, out float[] value, out int length)
    {
        if (string.IsNullOrEmpty(a))
        {
            value = new[] { 0f };
            length = 1;
            return;
        }
        var parts = a.Split('|');
        value = parts.Select(ParseOrZero).ToArray();
        length = parts.Length;
    }

    private static float ParseOrZero(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : 0f;

    /// <summary>Every occurrence replaced; an empty text to look for matches nothing, so the text comes back as it was.</summary>
    [LuaMember]
    public static string ReplaceString(string? str, string? old, string? need)
    {
        if (string.IsNullOrEmpty(str) || string.IsNullOrEmpty(old)) return str ?? "";
        return str.Replace(old, need ?? "", StringComparison.Ordinal);
    }

    /// <summary>The seconds part of the span (0 to 59 for a later time), not its total seconds.</summary>
    public static int GetIntervel(DateTime oldTime, DateTime newTime) => (newTime - oldTime).Seconds;

    [LuaMember]
    public static bool IsGPU(string? name) => name != null && Device.GraphicsDeviceName.Contains(name, StringComparison.Ordinal);

    /// <summary>
    /// Full-screen movies need a handheld movie player, which desktop players lack; names that would reach outside
    /// the movie folder are refused all the same.
    /// </summary>
    [LuaMember]
    public static void PlayMovie(string? movieName)
    {
        if (!IsSafeMovieName(movieName))
        {
            Log.Error("PlayMovie: refused movie name " + (movieName ?? "(nil)"));
        }
    }

    internal static bool IsSafeMovieName(string? name) =>
        !string.IsNullOrEmpty(name) && !Path.IsPathRooted(name) && !name.StartsWith('/') && !name.Contains("..", StringComparison.Ordinal)
        && !name.Contains('\\') && !name.Any(char.IsControl);

    [LuaMember]
    public static void Quit() => Application.Quit();

    /// <summary>Sets the threshold of the bloom effect on the camera object, when it carries one.</summary>
    [LuaMember]
    public static void SetBloomThreshold(SceneObject? cam, float val)
    {
        if (cam && cam!.GetComponent<Bloom>() is { } bloom && float.IsFinite(val)) bloom.Threshold = val;
    }

    [LuaMember]
    public static void ParticleScaler(SceneObject? obj, float scale)
    {
    }
}
