/*
 * Checks the name, then plays the effect from Init unless it is a voice line and the sound manager
 * reports plot dialogue as off.
 */
namespace ClientFramework;

/// <summary>"Sound,name": one effect; voice lines only while the player wants plot dialogue.</summary>
public sealed class XUMU_Cmd_Sound : XUMU_CommondLineBase
{
    public override emXUMU_Cmd_InitResule Init(XUMU_AniEvent eventObject, string[] values)
    {
        if (values.Length < 2)
            return emXUMU_Cmd_InitResule.Error;
        string name = values[1];
        // An empty name counts as a line with nothing to play, not as an Error.
        if (name.Length == 0)
            return emXUMU_Cmd_InitResule.NoAdd;
        if (!CommandFields.IsSoundName(name))
            return emXUMU_Cmd_InitResule.Error;
        var sound = LuaHelper.GetSoundManager();
        if (sound == null)
            return emXUMU_Cmd_InitResule.NoAdd;
        if (!IsVoice(name) || sound.GetIsPlayerPlotDialog())
            sound.PlayEffect(name);
        return emXUMU_Cmd_InitResule.NoAdd;
    }

    /// <summary>
    /// Decides by prefix, case-sensitively: "jq12" and "xm_a" are voice lines, while "jq_12" is an
    /// ordinary effect because of its underscore.
    /// </summary>
    public static bool IsVoice(string name) =>
        (name.StartsWith("jq", StringComparison.Ordinal) && !name.StartsWith("jq_", StringComparison.Ordinal))
        || name.StartsWith("Brakko_warp", StringComparison.Ordinal) || name.StartsWith("brakko_warp", StringComparison.Ordinal)
        || name.StartsWith("xm_", StringComparison.Ordinal);
}
