using Engine;

namespace ClientFramework;

/// <summary>Carried by templates; it has no fields and does nothing.</summary>
public class AtlasRegionAttacher : Component
{
}
