namespace Engine.Skeletal;

/// <summary>
/// What the world and UI skeletons share: the data, track 0, the time scale, the pose and the quads built from
/// it with the vertex post-process hook called on them before they are drawn.
/// </summary>
internal sealed class SkeletonPlayer
{
    private readonly SkeletonPose _pose = new();
    private readonly string _owner;

    public SkeletonPlayer(string owner) => _owner = owner;

    public SkeletonData? Data;
    public readonly SkeletonTrack Track = new();
    public readonly QuadBuffer Quads = new();
    public float TimeScale = 1f;

    /// <summary>Starts the named animation; an unknown name keeps the current one and says so.</summary>
    public bool SetAnimation(string? name, bool loop)
    {
        var data = Data;
        var clip = data?.FindAnimation(name);
        if (clip == null)
        {
            Log.Warning($"skeleton '{_owner}': no animation \"{name}\"{(data == null ? " (no skeleton data)" : "")}; \"{Track.AnimationName}\" goes on");
            return false;
        }
        Track.Start(clip, loop);
        return true;
    }

    public void Clear()
    {
        Track.Clip = null;
        Track.TrackTime = 0f;
        Track.IsComplete = false;
    }

    /// <summary>Advances the track; returns whether a pass completed.</summary>
    public bool Advance(float dt, Action<string>? onEvent) => Track.Advance(dt * TimeScale, onEvent);

    /// <summary>Poses and builds the quads (pixels times <paramref name="unit"/>), then lets the hook edit them.</summary>
    public void Build(Color tint, float unit, Action<QuadBuffer>? hook)
    {
        var data = Data;
        if (data == null)
        {
            Quads.Clear();
            return;
        }
        _pose.Apply(data, Track.Clip, Track.AnimationTime);
        _pose.Build(Quads, tint, unit);
        if (hook == null) return;
        try
        {
            hook(Quads);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"skeleton '{_owner}' vertex hook");
        }
        Quads.RecalculateBounds();
    }
}
