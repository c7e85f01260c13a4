using Engine;
using Engine.Audio;

namespace ClientFramework;

/// <summary>One audio source playing one named clip at a time (the background and role-voice players).</summary>
public class SingleAudioSource
{
    public AudioSource? m_AudioSourse;
    public AudioClip? m_AudioClip;
    /// <summary>The current sound's name; "" when none.</summary>
    public string m_Name = "";
    /// <summary>The owner the asset cache counts the clip's reference under.</summary>
    public SceneObject? m_DependObj;

    public SingleAudioSource(AudioSource source, SceneObject dependObj)
    {
        m_AudioSourse = source;
        m_DependObj = dependObj;
    }
}
