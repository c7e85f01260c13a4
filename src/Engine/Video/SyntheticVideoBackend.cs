namespace Engine.Video;

/// <summary>
/// Videos made up in memory for headless runs: each registered location has a size, a frame count and rate, and
/// optionally a frame that fails to decode. Frame n is filled with the colour (n, 255 - n, 128, 255).
/// Unregistered locations fail to load.
/// </summary>
public sealed class SyntheticVideoBackend : IVideoBackend
{
    private readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);

    public string Name => "synthetic";

    /// <summary>Locations asked for, in order, for tests.</summary>
    public List<string> Opened { get; } = new();

    public void Add(string location, int width, int height, int frames, double fps, int failAtFrame = -1) =>
        _clips[location] = new Clip(width, height, frames, fps, failAtFrame);

    public IVideoSource? Open(string location)
    {
        Opened.Add(location);
        return _clips.TryGetValue(location, out var c) ? new Source(c) : null;
    }

    public static Color32 FrameColour(int index) => new((byte)index, (byte)(255 - index), 128, 255);

    private sealed record Clip(int Width, int Height, int Frames, double Fps, int FailAt);

    private sealed class Source(Clip clip) : IVideoSource
    {
        public int Width => clip.Width;
        public int Height => clip.Height;
        public double FrameMs => 1000.0 / clip.Fps;
        public double DurationMs => clip.Frames * FrameMs;
        public bool FlipY => false;

        public bool ReadFrame(int index, Color32[] pixels)
        {
            if (index == clip.FailAt || index < 0 || index >= clip.Frames)
            {
                return false;
            }
            Array.Fill(pixels, FrameColour(index));
            return true;
        }

        public void Dispose()
        {
        }
    }
}
