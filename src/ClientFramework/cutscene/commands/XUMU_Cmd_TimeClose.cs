using Engine;

namespace ClientFramework;

/// <summary>"TimeClose": ends the running ramp at scale 1.</summary>
public sealed class XUMU_Cmd_TimeClose : XUMU_CommondLineBase
{
    public override emXUMU_Cmd_InitResule Init(XUMU_AniEvent eventObject, string[] values)
    {
        if (eventObject.GetCmd("Time") is { } ramp)
            ramp.m_isEnd = true;
        Time.TimeScale = 1f;
        return emXUMU_Cmd_InitResule.NoAdd;
    }
}
