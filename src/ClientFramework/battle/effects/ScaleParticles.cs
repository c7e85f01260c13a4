using Engine;
using Engine.Lua;
using Engine.Particles;

namespace ClientFramework;

/// <summary>Sets the start-size multiplier of every particle system under the object when it is enabled.</summary>
[LuaExposed]
public class ScaleParticles : Component
{
    [LuaMember] public float size = 1f;

    protected override void OnEnable() => Apply(SceneObject, size);

    /// <summary>
    /// The multiplier is absolute, so enabling twice does not compound. Unlike the script tool's walk, switched-off
    /// children count too: while the object is being enabled its subtree does not yet read as active.
    /// </summary>
    public static void Apply(SceneObject? obj, float size)
    {
        if (!obj) return;
        foreach (var ps in obj!.GetComponentsInChildren<ParticleSystem>(true)) ps.StartSizeMultiplier = size;
    }
}
