using Engine;
using Engine.Lua;
using Engine.Particles;
using Engine.Skeletal;

namespace ClientFramework;

public static partial class GameObjcectTool
{
    /// <summary>"_Outline" on the shared material of every renderer on the object and its active descendants (every user of the material sees it).</summary>
    [LuaMember]
    public static void SetOutlineWidth(SceneObject? go, float width)
    {
        if (go == null)
        {
            return;
        }
        foreach (var r in go!.GetComponentsInChildren<Renderer>())
        {
            r.SharedMaterial?.SetFloat("_Outline", width);
        }
    }

    /// <summary>Caps the maximum particle count of every system on the object and its active descendants; lower maxima stay.</summary>
    [LuaMember]
    public static void SetMaxParticles(SceneObject? go, int limit)
    {
        if (go == null)
        {
            return;
        }
        foreach (var ps in go!.GetComponentsInChildren<ParticleSystem>())
        {
            if (ps.MaxParticles > limit)
            {
                ps.MaxParticles = limit;
            }
        }
    }

    /// <summary>Replaces track 0 at once when the graphic has started; before that it becomes the starting animation.</summary>
    [LuaMember]
    public static void PlaySpineAnim(SkeletonGraphic? sg, string? animName, bool loop)
    {
        if (sg == null)
        {
            return;
        }
        if (sg!.IsInitialized)
        {
            sg.SetAnimation(animName ?? "", loop);
            return;
        }
        sg.StartingAnimation = animName ?? "";
        sg.StartingLoop = loop;
    }
}
