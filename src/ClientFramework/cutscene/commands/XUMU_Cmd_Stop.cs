namespace ClientFramework;

/// <summary>"Stop,flag": freezes (yes) or releases every clip of the driver and its actors.</summary>
public sealed class XUMU_Cmd_Stop : XUMU_CommondLineBase
{
    public override emXUMU_Cmd_InitResule Init(XUMU_AniEvent eventObject, string[] values)
    {
        if (values.Length < 2)
            return emXUMU_Cmd_InitResule.Error;
        eventObject.SetAllSpeeds(values[1] == "yes" ? 0f : 1f);
        return emXUMU_Cmd_InitResule.NoAdd;
    }
}
