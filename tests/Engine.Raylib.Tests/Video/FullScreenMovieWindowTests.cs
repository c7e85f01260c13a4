/*
 * Plays a synthetic square movie full screen in a real window and checks the colours of a side bar
 * and of the movie in a screenshot. The scene, UI and movie renderers are installed first, then
 * Shot, a renderer that only counts frames and saves the picture on a chosen one. The movie has to
 * be registered with the backend before Play is called, and the picture is read after the host's
 * run has ended.
 */
using Engine;
using Engine.RaylibHost;
using Engine.Video;
using Xunit;

namespace Engine.Raylib.Tests.Video;

/// <summary>The full-screen movie drawn over the frame in a real window (under Xvfb): background bars, the frame in the middle.</summary>
public class FullScreenMovieWindowTests
{
    private sealed class Shot : IWindowRenderer
    {
        private readonly string _path;
        private readonly int _at;
        private int _frame;

        public Shot(string path, int at)
        {
            _path = path;
            _at = at;
        }

        public void Initialize() { }

        public void Draw()
        {
            // Counts from 1, so with 8 the eighth Draw saves the picture. The number must not
            // exceed the host's MaxFrames, 10 here, or no picture is taken.
            if (++_frame == _at) Engine.RaylibHost.RaylibHost.SaveScreenshot(_path);
        }

        public void Shutdown() { }
    }

    /// <summary>
    /// The first number selects the background, 1 for white and anything else for black; the second
    /// is the value expected in all three channels of the bar.
    /// </summary>
    [Theory]
    [InlineData(1, 255)]
    [InlineData(0, 0)]
    public void The_movie_covers_the_window_with_its_frame_between_bars_of_its_background(int colour, int bar)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "TestOutput");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, $"movie-{colour}.png");
        using var host = new Engine.RaylibHost.RaylibHost(new RaylibHostOptions { Title = "movie", Width = 1280, Height = 720, MaxFrames = 10, Resizable = false });
        host.Open();
        using var runtime = new Runtime(new RuntimeOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        Screen.Resize(1280, 720);
        RaylibScene.Install(host);
        RaylibUi.Install(host, runtime);
        FullScreenMovieRenderer.Install(host);
        host.AddRenderer(new Shot(path, 8));
        var backend = new SyntheticVideoBackend();
        var previous = VideoPlayback.DefaultBackend;
        // The default backend is static. It is replaced before Play so that the movie comes from
        // the synthetic one, and the finally block puts the old one back.
        VideoPlayback.DefaultBackend = backend;
        try
        {
            // A square movie in a wide window: bars left and right.
            backend.Add(VideoPlayback.Resolve(VideoLocation.StreamingAssets, "intro.mp4"), 64, 64, 600, 30);
            FullScreenMovie.Play("intro.mp4", colour == 1 ? Color.White : Color.Black, 1, null);
            host.Run(runtime);
            Assert.True(FullScreenMovie.IsPlaying);
            var image = Raylib_cs.Raylib.LoadImage(path);
            try
            {
                // Fitted to the height, the square movie is 720 wide and leaves (1280 - 720) / 2 =
                // 280 pixels on each side, so x = 40 lies in the left bar.
                var side = Raylib_cs.Raylib.GetImageColor(image, 40, 360);
                Assert.True(side.R == bar && side.G == bar && side.B == bar, $"background bar {side.R},{side.G},{side.B}");
                var middle = Raylib_cs.Raylib.GetImageColor(image, 640, 360);
                // Synthetic frames are one colour: (n, 255 - n, 128).
                Assert.True(middle.B is > 118 and < 138 && middle.R + middle.G is > 245 and < 265, $"movie frame {middle.R},{middle.G},{middle.B}");
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }
        finally
        {
            // Stops the movie while the host and runtime are still open, as their using
            // declarations dispose them only after this block.
            FullScreenMovie.Stop();
            VideoPlayback.DefaultBackend = previous;
        }
    }
}
