/*
 * Turns a table index into text on the overlay, all within Init. The field count picks the table,
 * and showing one kind of text hides the other.
 */
using System.Globalization;

namespace ClientFramework;

/// <summary>"UI,i,show[,x]": a subtitle line (three fields) or a centre text (more), or hides the subtitle.</summary>
public sealed class XUMU_Cmd_UI : XUMU_CommondLineBase
{
    public override emXUMU_Cmd_InitResule Init(XUMU_AniEvent eventObject, string[] values)
    {
        if (values.Length < 3)
            return emXUMU_Cmd_InitResule.Error;
        var ui = XuMuUI.Instance;
        // Only "yes" maps to 1, so "Ano" hides the subtitle like any other text; the index is not
        // read in that case.
        if (GetVaulue(values[2]) != 1)
        {
            ui?.SetTextActive(false);
            return emXUMU_Cmd_InitResule.NoAdd;
        }
        // A bad or out-of-range index drops the line without an Error and leaves the screen as it
        // was.
        if (!int.TryParse(values[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) || i < 0)
            return emXUMU_Cmd_InitResule.NoAdd;
        // Each branch is bounded by the table it reads.
        if (values.Length > 3)
        {
            if (i >= XUMU_AniEvent.StaticCenterContent.Length)
                return emXUMU_Cmd_InitResule.NoAdd;
            ui?.SetTextActive(false);
            ui?.ShowCenter(XUMU_AniEvent.StaticCenterContent[i]);
        }
        else
        {
            if (i >= XUMU_AniEvent.StaticDialogue.Length)
                return emXUMU_Cmd_InitResule.NoAdd;
            ui?.SetCenterActive(false);
            // A dialogue entry is a text id that ShowText looks up, whereas a centre entry is
            // displayed as it stands.
            ui?.ShowText(XUMU_AniEvent.StaticDialogue[i]);
        }
        return emXUMU_Cmd_InitResule.NoAdd;
    }

    public override void Excute(XUMU_AniEvent eventObject) { }

    public int GetVaulue(string show) => show switch
    {
        "yes" => 1,
        "Ano" => 2,
        _ => 0,
    };
}
