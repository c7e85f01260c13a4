/*
 * Drives one open video from a clock in milliseconds. Opening stores the source and a pixel buffer
 * of its size; each update then moves the clock, maps it to a frame number, decodes that frame
 * only if it differs from the one shown, and uploads it to the texture. Nothing raises an event
 * directly: methods add to a pending list, which the end of the update empties, so even a load
 * failure reaches handlers one update later at the earliest. Play, Pause, Stop and Seek only
 * change state, and the picture follows at the next update that plays.
 */
namespace Engine.Video;

/// <summary>
/// Plays one video onto a texture. Time advances with the unscaled frame delta times the rate; frames are
/// decoded in the frame step and events are raised there, on the main thread, in the order they happened.
/// </summary>
public sealed class VideoPlayback : Component
{
    [NonCloned] private readonly List<(VideoEventKind Kind, VideoError Error)> _pending = new();
    [NonCloned] private IVideoSource? _source;
    [NonCloned] private Color32[]? _pixels;
    [NonCloned] private double _timeMs;
    /// <summary>
    /// Frame now on the texture, or -1 to make the next playing update decode again and hold the
    /// clock still for that update.
    /// </summary>
    [NonCloned] private int _shownFrame = -1;
    [NonCloned] private bool _started;
    /// <summary>
    /// Set once per opened video, so FirstFrameReady is not repeated after a seek, stop or loop.
    /// </summary>
    [NonCloned] private bool _firstFrame;
    [NonCloned] private bool _finished;

    /// <summary>The backend new components open videos with.</summary>
    public static IVideoBackend DefaultBackend { get; set; } = new SyntheticVideoBackend();

    public IVideoBackend Backend { get; set; } = DefaultBackend;

    public bool AutoOpen { get; set; } = true;
    public bool AutoStart { get; set; } = true;
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Muted { get; set; }

    public float Rate
    {
        get;
        // NaN and infinities become normal speed and negatives become 0, so the clock never runs
        // backwards: -2 gives 0.
        set => field = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    } = 1f;

    /// <summary>Raised with the event kind and its error code (none except for errors).</summary>
    [field: NonCloned]
    public event Action<VideoPlayback, VideoEventKind, VideoError>? Event;

    public bool IsOpen => _source != null;
    [field: NonCloned] public bool IsPlaying { get; private set; }
    [field: NonCloned] public bool IsPaused { get; private set; }
    public bool IsFinished => _finished;
    [field: NonCloned] public string? Location { get; private set; }
    public double CurrentTimeMs => _timeMs;
    public double DurationMs => _source?.DurationMs ?? 0;

    /// <summary>The latest frame; null before the first one.</summary>
    [field: NonCloned] public Texture2D? Texture { get; private set; }

    public bool RequiresVerticalFlip => _source?.FlipY ?? false;

    public static string Resolve(VideoLocation location, string path) => location switch
    {
        VideoLocation.Data => Path.Combine(Application.DataFolder, path),
        VideoLocation.StreamingAssets => Path.Combine(Application.StreamingAssetsFolder, path),
        VideoLocation.PersistentData => Path.Combine(Application.PersistentDataFolder, path),
        _ => path,
    };

    /// <summary>Closes what is open and opens another video; a failure raises a load error.</summary>
    public bool OpenVideoFromFile(VideoLocation location, string path, bool autoPlay = true)
    {
        CloseVideo();
        Location = Resolve(location, path ?? "");
        IVideoSource? source = null;
        try
        {
            source = Backend.Open(Location);
        }
        catch (Exception e)
        {
            Log.Exception(e, "opening the video " + Location);
        }
        if (source == null || source.Width <= 0 || source.Height <= 0)
        {
            // A source with an unusable size is not stored in the field, so CloseVideo could not
            // release it later.
            source?.Dispose();
            Log.Error("Video failed to load: " + Location);
            _pending.Add((VideoEventKind.Error, VideoError.LoadFailed));
            return false;
        }
        _source = source;
        _pixels = new Color32[source.Width * source.Height];
        if (autoPlay)
        {
            Play();
        }
        return true;
    }

    public void Play()
    {
        if (_source == null)
        {
            return;
        }
        if (_finished)
        {
            // Playing again after the end starts over.
            _finished = false;
            _timeMs = 0;
        }
        IsPlaying = true;
        IsPaused = false;
        // Started is queued once per opened video; resuming from a pause or replaying after the
        // end adds no second one.
        if (!_started)
        {
            _started = true;
            _pending.Add((VideoEventKind.Started, VideoError.None));
        }
    }

    public void Pause()
    {
        if (IsPlaying)
        {
            IsPlaying = false;
            IsPaused = true;
        }
    }

    /// <summary>
    /// Rewinds but keeps the source open, so Play can start again from time 0. The texture keeps
    /// its last picture.
    /// </summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        _timeMs = 0;
        _shownFrame = -1;
    }

    /// <summary>
    /// Also runs before every open and on destruction, so it must work with nothing open. The
    /// texture survives, letting the next video of equal size reuse it.
    /// </summary>
    public void CloseVideo()
    {
        Stop();
        _source?.Dispose();
        _source = null;
        _pixels = null;
        _started = false;
        _firstFrame = false;
        _finished = false;
        Location = null;
    }

    public void Seek(double ms)
    {
        if (_source == null || !double.IsFinite(ms))
        {
            return;
        }
        _timeMs = Math.Clamp(ms, 0, _source.DurationMs);
        // Clearing this lets a later Play continue from the sought position; otherwise Play would
        // reset the clock to 0.
        _finished = false;
        _shownFrame = -1;
    }

    protected override void OnUpdate()
    {
        if (_source != null && IsPlaying)
        {
            Advance(_source);
        }
        // Runs even with no source or while paused, as a load failure or a Started event may be
        // waiting.
        Flush();
    }

    protected override void OnDestroy()
    {
        CloseVideo();
        _pending.Clear();
        Event = null;
        if (Texture != null)
        {
            Destroy(Texture);
            Texture = null;
        }
    }

    private void Advance(IVideoSource source)
    {
        bool reachedEnd = false;
        // The clock waits until a frame has been shown, so playback begins exactly at the start or
        // sought time, however long opening took.
        if (_shownFrame >= 0)
        {
            _timeMs += Time.UnscaledDeltaTime * 1000.0 * Rate;
        }
        if (_timeMs >= source.DurationMs)
        {
            if (Loop && source.DurationMs > 0)
            {
                // Keeps the overshoot for smooth looping: 10,016 ms in a 10,000 ms video becomes
                // 16 ms.
                _timeMs %= source.DurationMs;
            }
            else
            {
                _timeMs = source.DurationMs;
                reachedEnd = true;
            }
        }
        int frameCount = Math.Max(1, (int)Math.Round(source.DurationMs / source.FrameMs));
        // At the very end the division gives one frame too many, so it is clamped: 1000 ms at 40
        // ms per frame has 25 frames, and time 1000 gives 25, cut to 24.
        int frame = Math.Clamp((int)(_timeMs / source.FrameMs), 0, frameCount - 1);
        if (frame != _shownFrame && !ShowFrame(source, frame))
        {
            // A failed decode has already queued Error and stopped playback, so FinishedPlaying
            // must not follow it.
            return;
        }
        if (reachedEnd)
        {
            IsPlaying = false;
            _finished = true;
            _pending.Add((VideoEventKind.FinishedPlaying, VideoError.None));
        }
    }

    private bool ShowFrame(IVideoSource source, int frame)
    {
        bool ok;
        try
        {
            ok = source.ReadFrame(frame, _pixels!);
        }
        catch (Exception e)
        {
            Log.Exception(e, "decoding the video " + Location);
            ok = false;
        }
        if (!ok)
        {
            Log.Error("Video failed to decode frame " + frame + ": " + Location);
            IsPlaying = false;
            _pending.Add((VideoEventKind.Error, VideoError.DecodeFailed));
            return false;
        }
        // The texture is replaced only when the video size changes, so code holding a reference
        // must fetch it again after opening another video.
        if (Texture == null || Texture.Width != source.Width || Texture.Height != source.Height)
        {
            if (Texture != null)
            {
                Destroy(Texture);
            }
            Texture = new Texture2D(source.Width, source.Height, readable: true, name: "VideoFrame");
        }
        Texture.SetPixels32(_pixels!);
        Texture.Apply();
        _shownFrame = frame;
        if (!_firstFrame)
        {
            _firstFrame = true;
            _pending.Add((VideoEventKind.FirstFrameReady, VideoError.None));
        }
        return true;
    }

    private void Flush()
    {
        if (_pending.Count == 0)
        {
            return;
        }
        // Handlers may open, play or destroy, which changes the pending list; iterating a copy
        // avoids breaking the loop. Events they add wait for the next update.
        var batch = _pending.ToArray();
        _pending.Clear();
        foreach (var (kind, error) in batch)
        {
            // Caught per event, so a throwing handler does not keep the later events in the batch
            // from being raised.
            try
            {
                Event?.Invoke(this, kind, error);
            }
            catch (Exception e)
            {
                Log.Exception(e, "a video event handler");
            }
        }
    }
}
