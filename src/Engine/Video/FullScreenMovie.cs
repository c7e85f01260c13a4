namespace Engine.Video;

/// <summary>
/// The full-screen movie player: one movie from the streaming assets over a solid background, with the control
/// and scaling modes kept as the integers the caller gave. It ends by itself when the movie finishes or fails.
/// </summary>
public static class FullScreenMovie
{
    private static SceneObject? s_player;

    /// <summary>The movie under way, as given; null when none plays.</summary>
    public static string? Current => IsPlaying ? CurrentName : null;

    public static string? CurrentName { get; private set; }

    public static Color Background { get; private set; } = Color.Black;

    public static int ControlMode { get; private set; }

    /// <summary>The scaling mode asked for; null keeps the player's default (fit inside the screen).</summary>
    public static int? ScalingMode { get; private set; }

    public static bool IsPlaying => s_player != null && !s_player.Destroyed;

    /// <summary>The playback behind the screen, for the window to draw; null when none plays.</summary>
    public static VideoPlayback? Playback => IsPlaying ? s_player!.GetComponent<VideoPlayback>() : null;

    /// <summary>Starts the movie, replacing one under way. The name is a path inside the streaming assets.</summary>
    public static void Play(string name, Color background, int controlMode, int? scalingMode)
    {
        Stop();
        CurrentName = name;
        Background = background;
        ControlMode = controlMode;
        ScalingMode = scalingMode;
        var player = new SceneObject("FullScreenMovie");
        SceneManager.KeepAcrossLoads(player);
        var playback = player.AddComponent<VideoPlayback>();
        playback.AutoOpen = false;
        playback.Event += (p, kind, _) =>
        {
            if (kind is VideoEventKind.FinishedPlaying or VideoEventKind.Error)
            {
                EngineObject.Destroy(p.SceneObject);
            }
        };
        s_player = player;
        playback.OpenVideoFromFile(VideoLocation.StreamingAssets, name);
    }

    public static void Stop()
    {
        if (s_player != null && !s_player.Destroyed)
        {
            EngineObject.DestroyImmediate(s_player);
        }
        s_player = null;
    }
}
