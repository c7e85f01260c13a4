namespace ClientFramework;

/// <summary>The asset cache with per-owner references.</summary>
public class AssetManager : Manager
{
}
