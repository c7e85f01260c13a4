namespace Engine.Skeletal;

/// <summary>One named animation of a skeleton: keyed bone turn, place and scale, slot colours, and events.</summary>
public sealed class SkeletonClip
{
    public SkeletonClip(string name, float duration)
    {
        Name = name;
        Duration = duration;
    }

    public string Name { get; }

    public float Duration { get; }

    /// <summary>Per bone index: degrees added to the setup turn.</summary>
    public Dictionary<int, SkeletonTimeline> Rotate { get; } = new();

    /// <summary>Per bone index: pixels added to the setup place.</summary>
    public Dictionary<int, SkeletonTimeline> Translate { get; } = new();

    /// <summary>Per bone index: factors on the setup scale.</summary>
    public Dictionary<int, SkeletonTimeline> Scale { get; } = new();

    /// <summary>Per slot index: the colour.</summary>
    public Dictionary<int, SkeletonTimeline> SlotColor { get; } = new();

    /// <summary>Events by time.</summary>
    public List<(float Time, string Name)> Events { get; } = new();
}
