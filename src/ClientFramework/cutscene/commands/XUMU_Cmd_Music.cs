/*
 * Checks the line, then starts or stops the background track through the sound manager, all within
 * Init.
 */
namespace ClientFramework;

/// <summary>"Music,flag,name": loops the background music, or stops it.</summary>
public sealed class XUMU_Cmd_Music : XUMU_CommondLineBase
{
    public override emXUMU_Cmd_InitResule Init(XUMU_AniEvent eventObject, string[] values)
    {
        if (values.Length < 2)
            return emXUMU_Cmd_InitResule.Error;
        bool play = values[1] == "yes";
        if (play && (values.Length < 3 || !CommandFields.IsSoundName(values[2])))
            return emXUMU_Cmd_InitResule.Error;
        // Fetched after the checks, so a malformed line is an Error even without a sound manager,
        // while a good one is then dropped quietly.
        var sound = LuaHelper.GetSoundManager();
        if (sound == null)
            return emXUMU_Cmd_InitResule.NoAdd;
        if (play)
            sound.PlayBacksound(values[2], true);
        else
            sound.StopBacksound();
        return emXUMU_Cmd_InitResule.NoAdd;
    }
}
