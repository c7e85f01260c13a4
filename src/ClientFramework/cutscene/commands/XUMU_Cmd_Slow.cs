/*
 * Sets the clock once in Init, and the scale stays until something else changes it.
 */
using Engine;

namespace ClientFramework;

/// <summary>"Slow,flag,s": the global time scale s, or 1.</summary>
public sealed class XUMU_Cmd_Slow : XUMU_CommondLineBase
{
    public override emXUMU_Cmd_InitResule Init(XUMU_AniEvent eventObject, string[] values)
    {
        if (values.Length < 2)
            return emXUMU_Cmd_InitResule.Error;
        if (values[1] != "yes")
        {
            Time.TimeScale = 1f;
            return emXUMU_Cmd_InitResule.NoAdd;
        }
        // Zero is accepted and halts scaled time; a negative or unreadable scale is an Error that
        // leaves the clock as it was.
        if (!CommandFields.TryFloat(values, 2, out float scale) || scale < 0f)
            return emXUMU_Cmd_InitResule.Error;
        Time.TimeScale = scale;
        return emXUMU_Cmd_InitResule.NoAdd;
    }
}
