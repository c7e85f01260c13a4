namespace ClientFramework;

/// <summary>An object record handed out by name.</summary>
public sealed class XUMU_Data
{
    public string name = "";
    public int index;
    public bool isUse;
}
