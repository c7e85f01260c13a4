/*
 * Sets the ambient colour once, in Init: exactly "yes" gives a light grey, any other text a dark
 * tone with slightly more blue.
 */
using Engine;

namespace ClientFramework;

/// <summary>"Light,flag": bright or night ambient light.</summary>
public sealed class XUMU_Cmd_Light : XUMU_CommondLineBase
{
    public override emXUMU_Cmd_InitResule Init(XUMU_AniEvent eventObject, string[] values)
    {
        if (values.Length < 2)
            return emXUMU_Cmd_InitResule.Error;
        Lighting.Ambient = values[1] == "yes" ? new Color(0.9f, 0.9f, 0.9f, 1f) : new Color(0.09f, 0.09f, 0.14f, 1f);
        return emXUMU_Cmd_InitResule.NoAdd;
    }
}
