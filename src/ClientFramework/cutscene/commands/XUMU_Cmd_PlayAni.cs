/*
 * Finds the clip on the actor's ClipPlayer and starts it from Init; a missing player or clip is an
 * Error, found before anything changes.
 */
using Engine.Animation;

namespace ClientFramework;

/// <summary>"playAni,i,clip,wrap[,1]": sets the clip's wrap mode on actor i and plays or cross-fades to it.</summary>
public sealed class XUMU_Cmd_PlayAni : XUMU_CommondLineBase
{
    public override emXUMU_Cmd_InitResule Init(XUMU_AniEvent eventObject, string[] values)
    {
        if (values.Length < 3 || !eventObject.TryActor(values, 1, out var actor))
            return emXUMU_Cmd_InitResule.Error;
        var anim = actor.GetComponent<ClipPlayer>();
        string clip = values[2];
        if (anim == null || anim[clip] is not { } state)
            return emXUMU_Cmd_InitResule.Error;
        // Set before the clip starts; without a fourth field the converter gets null.
        state.WrapMode = eventObject.WrapModeConvert(values.Length > 3 ? values[3] : null);
        // Needs exactly five fields: a line with six cross-fades even if the fifth is "1".
        if (values.Length == 5 && values[4] == "1")
            anim.Play(clip);
        else
            anim.CrossFade(clip);
        return emXUMU_Cmd_InitResule.NoAdd;
    }
}
