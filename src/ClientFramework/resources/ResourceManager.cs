namespace ClientFramework;

/// <summary>The asset-bundle loader.</summary>
public class ResourceManager : Manager
{
}
