namespace ClientFramework;

/// <summary>Halting and resuming a list of playback records without allocating.</summary>
internal static class PauseRecords
{
    public static void SetPlaying(List<PauseAnimationData>? list, bool playing)
    {
        if (list == null) return;
        foreach (var d in list) d.isPlaying = playing;
    }

    public static void SetPlaying(List<PauseAnimatorData>? list, bool playing)
    {
        if (list == null) return;
        foreach (var d in list) d.isPlaying = playing;
    }

    public static void SetPlaying(PauseAnimationData[]? list, bool playing)
    {
        if (list == null) return;
        foreach (var d in list) d.isPlaying = playing;
    }

    public static void SetPlaying(PauseAnimatorData[]? list, bool playing)
    {
        if (list == null) return;
        foreach (var d in list) d.isPlaying = playing;
    }

    public static void SetPlaying(PauseParticleData[]? list, bool playing)
    {
        if (list == null) return;
        foreach (var d in list) d.isPlaying = playing;
    }
}
