using Engine;
using Engine.Lua;
using Engine.Particles;

namespace ClientFramework;

public static partial class CSLuaTool
{
    /// <summary>Sets (not multiplies) the start-size multiplier of every particle system on the object and its active descendants.</summary>
    [LuaMember]
    public static void ScaleParticles(SceneObject? go, float scale)
    {
        if (go == null)
        {
            return;
        }
        foreach (var ps in go!.GetComponentsInChildren<ParticleSystem>())
        {
            ps.StartSizeMultiplier = scale;
        }
    }

    [LuaMember]
    public static void ScaleParticles(Transform? trans, float scale) => ScaleParticles(trans == null ? null : trans!.SceneObject, scale);
}
