using Engine;
using Engine.Animation;
using Engine.Lua;

namespace ClientFramework;

/// <summary>Plays the legacy clips of a role model on the fight clock.</summary>
[LuaExposed]
public class PauseAnimation : Component
{
    public PauseAnimationData? data;

    private PauseAnimationData Data => data ??= new PauseAnimationData(GetComponent<ClipPlayer>());

    /// <summary>The speed is the normal-time path's; in fight time the clip runs at the fight clock's rate.</summary>
    [LuaMember]
    public void Play(string aniName, float speed, int mode, float skipTime = 0f) => Data.Play(aniName, mode, skipTime);

    [LuaMember] public void Play() => Data.Play(0f);

    [LuaMember]
    public void Pause() => data?.Pause();

    [LuaMember]
    public void Continue() => data?.Continue();

    protected override void OnUpdate() => data?.Update();

    protected override void OnDisable()
    {
        if (data != null) data.isPlaying = false;
    }
}
