/*
 * Stops the named clip from Init; an actor without a ClipPlayer is an Error, while the clip name
 * itself is handed on unchecked.
 */
using Engine.Animation;

namespace ClientFramework;

/// <summary>"stopAni,i,clip": stops the clip on actor i.</summary>
public sealed class XUMU_Cmd_StopAni : XUMU_CommondLineBase
{
    public override emXUMU_Cmd_InitResule Init(XUMU_AniEvent eventObject, string[] values)
    {
        if (values.Length < 3 || !eventObject.TryActor(values, 1, out var actor))
            return emXUMU_Cmd_InitResule.Error;
        var anim = actor.GetComponent<ClipPlayer>();
        if (anim == null)
            return emXUMU_Cmd_InitResule.Error;
        anim.Stop(values[2]);
        return emXUMU_Cmd_InitResule.NoAdd;
    }
}
