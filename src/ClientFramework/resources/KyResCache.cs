using Engine;

namespace ClientFramework;

/// <summary>A cached object under its name, with the engine time of its last add or lookup.</summary>
public class KyResCache
{
    public string name = "";
    public EngineObject? obj;
    public float useTime;
}
