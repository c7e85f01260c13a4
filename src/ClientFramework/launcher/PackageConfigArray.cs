namespace ClientFramework;

/// <summary>A list of package configurations (kept for scripts and server tools).</summary>
public class PackageConfigArray
{
    public PackageConfig[]? Array;
}
