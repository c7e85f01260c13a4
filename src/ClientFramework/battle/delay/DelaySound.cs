using Engine;

namespace ClientFramework;

/// <summary>A sound effect played a while after the call, at normal pitch and its given share of the effect volume.</summary>
public class DelaySound : DelayBase
{
    public string soundName = "";
    public float soundVolume;
    public float startTime;
    public float delayTime;
    public bool isActive;

    public override bool IsTrigger() => !isActive && Time.GameTime >= startTime + delayTime;

    public override void Trigger()
    {
        isActive = true;
        LuaHelper.GetSoundManager()?.PlayEffectAtVolume(soundName, soundVolume, 0f);
    }

    public override bool IsFinished() => isActive;
}
