namespace Engine.Audio;

/// <summary>
/// A tree of output groups under one root named "Master". Sources output to a group; a group's gain multiplies
/// with its parents' on the way out.
/// </summary>
public sealed class AudioMixer : EngineObject
{
    public const string MasterName = "Master";

    private readonly List<AudioMixerGroup> _groups = new();

    public AudioMixer(string name) : base(name)
    {
        Master = new AudioMixerGroup(this, MasterName, null);
        _groups.Add(Master);
    }

    public AudioMixerGroup Master { get; }

    /// <summary>Every group in tree order: a group, then its children.</summary>
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>Adds a group under the parent (the master group when none is given).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.Contains('/'))
        {
            throw new ArgumentException("group names hold no '/'", nameof(name));
        }
        var p = parent ?? Master;
        if (!ReferenceEquals(p.Mixer, this))
        {
            throw new ArgumentException("the parent belongs to another mixer", nameof(parent));
        }
        var g = new AudioMixerGroup(this, name, p);
        // Keep tree order: after the parent's last descendant.
        int at = _groups.IndexOf(p) + 1;
        while (at < _groups.Count && _groups[at].IsBelow(p))
        {
            at++;
        }
        _groups.Insert(at, g);
        return g;
    }

    /// <summary>
    /// The groups at a path ("Master", "Master/BG") and every group below them, in tree order; an empty path gives
    /// every group, an unknown one none.
    /// </summary>
    public AudioMixerGroup[] FindGroups(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return _groups.ToArray();
        }
        path = path.Trim('/');
        return _groups.Where(g => g.Path == path || g.Path.StartsWith(path + "/", StringComparison.Ordinal)).ToArray();
    }
}
