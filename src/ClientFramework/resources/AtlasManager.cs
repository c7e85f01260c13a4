namespace ClientFramework;

/// <summary>Sprite atlases for scripts.</summary>
public class AtlasManager : Manager
{
}
