namespace ClientFramework;

/// <summary>The languages offered to the packages whose bundle ids hold one of <see cref="Names"/> (or "DEFAULT").</summary>
public class PackageData
{
    public int[]? Languages;
    public string Hash = "";
    public string[]? Names;
}
