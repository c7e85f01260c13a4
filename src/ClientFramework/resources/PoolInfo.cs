using Engine;

namespace ClientFramework;

/// <summary>A description of a pool.</summary>
public class PoolInfo
{
    public string poolName = "";
    public SceneObject? prefab;
    public int poolSize;
    public bool fixedSize;
}
