namespace ClientFramework;

/// <summary>"Scene": accepted and does nothing.</summary>
public sealed class XUMU_Cmd_LoadScene : XUMU_CommondLineBase
{
}
