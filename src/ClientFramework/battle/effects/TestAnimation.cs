/*
 * Looks the named clip up before playing it; an empty name or a missing player ends quietly, while
 * an unknown clip is logged as an error.
 */
using Engine;
using Engine.Animation;

namespace ClientFramework;

/// <summary>Plays a named clip when its object is enabled.</summary>
public class TestAnimation : Component
{
    public string? aniName;

    protected override void OnEnable()
    {
        if (string.IsNullOrEmpty(aniName)) return;
        var anim = GetComponent<ClipPlayer>();
        if (!anim) return;
        if (anim![aniName] != null) anim.Play(aniName);
        else Log.Error(SceneObject.Name + ",animation not found:" + aniName);
    }
}
