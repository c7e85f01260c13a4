using Engine;
using Engine.Audio;

namespace ClientFramework;

/// <summary>One cached effect sound with its own audio source on the manager's object.</summary>
public class SSoundEffect
{
    public string m_sName = "";
    /// <summary>Real time since start-up of the last start.</summary>
    public float m_fStartTick;
    /// <summary>Seconds the effect is kept after a start: the clip's length.</summary>
    public float m_fKeepTime;
    public AudioSource? m_AudioSourse;
    public AudioClip? m_AudioClip;
    public SceneObject? m_DependObj;

    /// <summary>The source volume the effect was made with; a play at a given volume scales this.</summary>
    internal float BaseVolume;
}
