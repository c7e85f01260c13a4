using Engine;
using Engine.Animation;
using Engine.Lua;

namespace ClientFramework;

/// <summary>Runs the animator of a skill camera on the unscaled clock in stop-time, for as long as its state lasts.</summary>
[LuaExposed]
public class PauseAnimator : Component
{
    public PauseAnimatorData? data;

    [LuaMember]
    public void Play(bool findChild = false)
    {
        data ??= new PauseAnimatorData(findChild ? GetComponentInChildren<StateAnimator>(true) : GetComponent<StateAnimator>());
        data.Play(0f);
    }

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
