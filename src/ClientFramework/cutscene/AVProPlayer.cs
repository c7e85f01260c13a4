/*
 * Puts a path-based interface over a VideoPlayback component, which OnCreate finds or adds on the
 * same object. Setting url opens the file and reapplies the stored volume, mute and speed. OnStart
 * subscribes to the player's events, which are passed on as this class's own; OnLateUpdate hands
 * out the frame texture while _isPlaying is set. Subscribers run through Raise, so their
 * exceptions are logged instead of reaching the player.
 */
using Engine;
using Engine.Video;

namespace ClientFramework;

/// <summary>
/// A video surface for native components: wraps the video player on the same object behind a path, the playback
/// settings, the current frame texture and three events (first frame ready, finished, frame refreshed).
/// </summary>
public sealed class AVProPlayer : Component
{
    public delegate void EventHandler(AVProPlayer source);

    public delegate void RefreshHandler(AVProPlayer source, Texture2D texture, bool flipY);

    public delegate void ErrorHandler(AVProPlayer source, VideoError error);

    private const string DataPrefix = "Assets/";

    [NonCloned] private VideoPlayback? _mediaPlayer;
    /// <summary>
    /// Refreshed only when mainTexture is read and finds a frame, so flipY is as recent as that
    /// last read.
    /// </summary>
    [NonCloned] private bool _flipY;
    /// <summary>
    /// Follows calls to Play, Pause, Stop and Clear rather than the decoder's state, and gates
    /// refreshTextured.
    /// </summary>
    [NonCloned] private bool _isPlaying;
    /// <summary>
    /// Volume, mute and speed are kept here as well as on the player, so values set while there is
    /// no player are still applied when url next opens a video.
    /// </summary>
    private float _volume = 1f;
    private bool _mute;
    private float _playbackSpeed = 1f;
    [NonCloned] private string? _url;
    [NonCloned] private bool _subscribed;

    [field: NonCloned] public event EventHandler? loopPointReached;
    [field: NonCloned] public event EventHandler? prepareCompleted;
    [field: NonCloned] public event RefreshHandler? refreshTextured;

    /// <summary>Raised when the video fails to load or decode, after the error is logged.</summary>
    [field: NonCloned] public event ErrorHandler? errorOccurred;

    public VideoPlayback? mediaPlayer => _mediaPlayer;
    public bool flipY => _flipY;
    public bool isPlaying => _isPlaying;

    public string? url
    {
        get => _url;
        // A null value, or any value set while there is no player, is only remembered: nothing is
        // opened, and a video already open is not closed. Clear does the closing.
        set
        {
            _url = value;
            var player = Player;
            if (player == null || value == null)
            {
                return;
            }
            var (location, path) = LocationOf(value);
            player.OpenVideoFromFile(location, path, autoPlay: true);
            player.Volume = _volume;
            player.Muted = _mute;
            player.Rate = _playbackSpeed;
        }
    }

    /// <summary>The current frame, or the black texture before there is one.</summary>
    public Texture2D mainTexture
    {
        get
        {
            var player = Player;
            if (player?.Texture is { } tex && tex != null)
            {
                // Reading the texture has this side effect, so the flip flag belongs to the frame
                // just returned.
                _flipY = player.RequiresVerticalFlip;
                return tex;
            }
            return Texture2D.Black;
        }
    }

    public float time
    {
        // The player counts in milliseconds and this property in seconds: 2500 ms reads as 2.5,
        // and setting 2.5 seeks to 2500.
        get => Player is { } p ? (float)(p.CurrentTimeMs * 0.001) : 0f;
        set => Player?.Seek(value * 1000.0);
    }

    public bool isPaused => Player?.IsPaused ?? false;

    public bool isLooping
    {
        get => Player?.Loop ?? false;
        set
        {
            if (Player is { } p)
            {
                p.Loop = value;
            }
        }
    }

    public float playbackSpeed
    {
        get => _playbackSpeed;
        set
        {
            _playbackSpeed = value;
            if (Player is { } p)
            {
                p.Rate = value;
            }
        }
    }

    public float volume
    {
        get => _volume;
        set
        {
            _volume = value;
            if (Player is { } p)
            {
                p.Volume = value;
            }
        }
    }

    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            if (Player is { } p)
            {
                p.Muted = value;
            }
        }
    }

    /// <summary>
    /// The comparison here honours any null test the engine type defines, while the
    /// null-conditional and pattern checks at the call sites see only the bare reference. Going
    /// through this property gives them a real null.
    /// </summary>
    private VideoPlayback? Player => _mediaPlayer != null ? _mediaPlayer : null;

    public void Play()
    {
        Player?.Play();
        _isPlaying = true;
    }

    public void Pause()
    {
        Player?.Pause();
        _isPlaying = false;
    }

    public void Stop()
    {
        Player?.Stop();
        _isPlaying = false;
    }

    /// <summary>
    /// Closes the video, but leaves url and the stored playback settings as they were.
    /// </summary>
    public void Clear()
    {
        _isPlaying = false;
        Player?.CloseVideo();
    }

    /// <summary>Where a path is opened from: a leading "Assets/" means the data folder, then the app folders.</summary>
    internal static (VideoLocation Location, string Path) LocationOf(string path)
    {
        if (path.StartsWith(DataPrefix, StringComparison.Ordinal))
        {
            // Only the leading folder name goes; a later "Assets/" is part of the name.
            return (VideoLocation.Data, path[DataPrefix.Length..]);
        }
        // Only the data folder case strips its prefix: "Assets/a.mp4" gives "a.mp4", while paths
        // under the two application folders are returned whole. Whatever matches no prefix is
        // passed on as an absolute path or URL.
        if (path.StartsWith(Application.StreamingAssetsFolder, StringComparison.Ordinal))
        {
            return (VideoLocation.StreamingAssets, path);
        }
        if (path.StartsWith(Application.PersistentDataFolder, StringComparison.Ordinal))
        {
            return (VideoLocation.PersistentData, path);
        }
        return (VideoLocation.AbsoluteOrUrl, path);
    }

    protected override void OnCreate()
    {
        _mediaPlayer = GetComponent<VideoPlayback>() ?? SceneObject.AddComponent<VideoPlayback>();
        // With automatic opening and starting off, the url setter decides when a video loads and
        // plays.
        _mediaPlayer.AutoOpen = false;
        _mediaPlayer.AutoStart = false;
    }

    protected override void OnStart()
    {
        // The flag keeps the handler from being attached twice, and tells OnDestroy whether there
        // is one to detach.
        if (Player is { } p && !_subscribed)
        {
            p.Event += OnPlayerEvent;
            _subscribed = true;
        }
    }

    protected override void OnLateUpdate()
    {
        if (_isPlaying && refreshTextured != null)
        {
            // The texture must be read before _flipY is passed on, because that read updates the
            // flag.
            var tex = mainTexture;
            Raise(() => refreshTextured?.Invoke(this, tex, _flipY));
        }
    }

    protected override void OnDestroy()
    {
        if (Player is { } p && _subscribed)
        {
            p.Event -= OnPlayerEvent;
        }
        // Clearing the events lets go of the subscribers, so a lingering reference to this
        // component does not keep them alive.
        _subscribed = false;
        loopPointReached = null;
        prepareCompleted = null;
        refreshTextured = null;
        errorOccurred = null;
    }

    private void OnPlayerEvent(VideoPlayback player, VideoEventKind kind, VideoError error)
    {
        switch (kind)
        {
            case VideoEventKind.FinishedPlaying:
                Log.Info("Finished playing");
                Raise(() => loopPointReached?.Invoke(this));
                break;
            case VideoEventKind.FirstFrameReady:
                Log.Info("FirstFrameReady to play");
                Raise(() => prepareCompleted?.Invoke(this));
                break;
            case VideoEventKind.Started:
                Log.Info("Started");
                break;
        }
        // Checked apart from the switch, so an error is reported whatever kind of event carries
        // it.
        if (error != VideoError.None)
        {
            Log.Error(error.ToString());
            Raise(() => errorOccurred?.Invoke(this, error));
        }
    }

    /// <summary>
    /// The whole delegate runs in one call, so a subscriber that throws ends that round for the
    /// ones after it, while playback handling goes on.
    /// </summary>
    private static void Raise(Action raise)
    {
        try
        {
            raise();
        }
        catch (Exception e)
        {
            Log.Exception(e, "a video subscriber");
        }
    }
}
