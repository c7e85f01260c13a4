/*
 * Maps layer names to numbers and bit masks over a fixed table of 32 slots, one for each bit of an
 * int. The static constructor fills the table once; slots without a name stay null, and lookups
 * treat them as absent.
 */
namespace Engine;

/// <summary>The project's layer and tag tables.</summary>
public static class Layers
{
    public const string Untagged = "Untagged";

    private static readonly string[] s_names = new string[32];

    static Layers()
    {
        s_names[0] = "Default";
        s_names[1] = "TransparentFX";
        s_names[2] = "Ignore Raycast";
        s_names[4] = "Water";
        s_names[5] = "UI";
        s_names[8] = "Role";
        s_names[9] = "Tap";
        s_names[10] = "Surface";
        s_names[11] = "GuildBuilding";
        s_names[12] = "OcclusionTran";
        s_names[21] = "HighLight";
        s_names[22] = "FightEffect";
    }

    public static IReadOnlyList<string> Tags { get; } = new[] { Untagged, "MainCamera", "SceneCamera", "GuiCamera", "Respawn", "Finish", "EditorOnly", "Player" };

    /// <summary>The layer's number, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < s_names.Length; i++)
        {
            if (s_names[i] != null && s_names[i] == name)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// A number outside 0 to 31 and an unnamed slot such as 3 both give an empty string.
    /// </summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_names[layer] ?? "" : "";

    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0)
            {
                // "Water" and "UI" give 16 | 32 = 48; a name without a layer adds no bit.
                mask |= 1 << (l & 31);
            }
        }
        return mask;
    }
}
