/*
 * Passes the five text ids to the overlay, or closes the card, all within Init; without an overlay
 * the line is accepted and has no effect.
 */
namespace ClientFramework;

/// <summary>"Detail,show,title,type,camp,skill,grow" shows the card; any other second field hides it.</summary>
public sealed class XUMU_Cmd_Detail : XUMU_CommondLineBase
{
    public override emXUMU_Cmd_InitResule Init(XUMU_AniEvent eventObject, string[] values)
    {
        if (values.Length < 2)
            return emXUMU_Cmd_InitResule.Error;
        if (values[1] != "show")
        {
            XuMuUI.Instance?.CloseDetail();
            return emXUMU_Cmd_InitResule.NoAdd;
        }
        // Checked only after the hide case, which needs just two fields.
        if (values.Length < 7)
            return emXUMU_Cmd_InitResule.Error;
        XuMuUI.Instance?.ShowDetail(values[2], values[3], values[4], values[5], values[6]);
        return emXUMU_Cmd_InitResule.NoAdd;
    }
}
