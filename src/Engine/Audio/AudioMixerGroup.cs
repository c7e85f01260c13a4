namespace Engine.Audio;

/// <summary>One output group of a mixer: a gain applied to every source routed to it and to its child groups.</summary>
public sealed class AudioMixerGroup : EngineObject
{
    private float _volume = 1f;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent) : base(name)
    {
        Mixer = mixer;
        Parent = parent;
        Path = parent == null ? name : parent.Path + "/" + name;
    }

    public AudioMixer Mixer { get; }

    public AudioMixerGroup? Parent { get; }

    /// <summary>Names from the master group down, joined by '/'.</summary>
    public string Path { get; }

    /// <summary>This group's own gain, 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? _volume : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The gain a source routed here gets: this group's times every parent's.</summary>
    public float EffectiveVolume
    {
        get
        {
            float v = 1f;
            for (var g = this; g != null; g = g.Parent)
            {
                v *= g._volume;
            }
            return v;
        }
    }

    internal bool IsBelow(AudioMixerGroup ancestor)
    {
        for (var g = Parent; g != null; g = g.Parent)
        {
            if (ReferenceEquals(g, ancestor))
            {
                return true;
            }
        }
        return false;
    }
}
