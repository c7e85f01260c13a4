/*
 * Parses numbers, indexes and vectors from split command lines, reporting bad input through the
 * return value instead of an exception.
 */
using System.Globalization;
using Engine;

namespace ClientFramework;

/// <summary>Checked, culture-invariant reads of command-line fields.</summary>
internal static class CommandFields
{
    public static bool TryFloat(string[] values, int field, out float value)
    {
        value = 0f;
        // The finite check refuses "NaN" and "Infinity", which parse successfully. The out value
        // can then be non-finite, so callers must test the result first.
        return field < values.Length
            && float.TryParse(values[field], NumberStyles.Float, CultureInfo.InvariantCulture, out value)
            && float.IsFinite(value);
    }

    public static bool TryIndex(string[] values, int field, out int value)
    {
        value = -1;
        // "-3" parses but is refused, leaving -3 in value.
        return field < values.Length
            && int.TryParse(values[field], NumberStyles.Integer, CultureInfo.InvariantCulture, out value)
            && value >= 0;
    }

    /// <summary>"x|y|z".</summary>
    public static bool TryVector(string text, out Vector3 value)
    {
        value = default;
        var parts = text.Split('|');
        // "1|2|3" gives (1, 2, 3), while "1|2" fails here and "1||3" fails at its empty part.
        if (parts.Length != 3)
            return false;
        var xyz = new float[3];
        for (int k = 0; k < 3; k++)
        {
            if (!float.TryParse(parts[k], NumberStyles.Float, CultureInfo.InvariantCulture, out xyz[k]) || !float.IsFinite(xyz[k]))
                return false;
        }
        value = new Vector3(xyz[0], xyz[1], xyz[2]);
        return true;
    }

    /// <summary>Content sound names become bundle names: nothing rooted, no "..", backslash or control character.</summary>
    public static bool IsSoundName(string name) => GameObjectTool.IsSafeMovieName(name);
}
