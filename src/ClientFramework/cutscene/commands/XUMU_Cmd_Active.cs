/*
 * Does all its work in Init: the actor comes from field 1, and only the exact text "yes" shows it;
 * any other text hides it.
 */
namespace ClientFramework;

/// <summary>"Active,i,flag": shows or hides actor i.</summary>
public sealed class XUMU_Cmd_Active : XUMU_CommondLineBase
{
    public override emXUMU_Cmd_InitResule Init(XUMU_AniEvent eventObject, string[] values)
    {
        if (values.Length < 3 || !eventObject.TryActor(values, 1, out var actor))
            return emXUMU_Cmd_InitResule.Error;
        actor.SetActive(values[2] == "yes");
        return emXUMU_Cmd_InitResule.NoAdd;
    }
}
