namespace ClientFramework;

/// <summary>What a command's set-up asks of the driver.</summary>
public enum emXUMU_Cmd_InitResule
{
    NoAdd = 0,
    Add = 1,
    Error = 2,
}
