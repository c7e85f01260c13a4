/*
 * Runs VideoPlayback with the ffmpeg backend on a headless host, checking pixels, events and
 * process lifetime against a real clip. The constructor encodes a two-second clip into a temporary
 * folder, so an ffmpeg with libx264 must be on the path. xUnit builds a new instance for each
 * test, which gives each its own clip, player and event list. A test opens the clip, steps the
 * host by fixed frame times, then compares the centre pixel with the colour for that time.
 */
using System.Diagnostics;
using Engine.Video;
using Xunit;

namespace Engine.Tests.Video;

/// <summary>The ffmpeg backend against a video that ffmpeg makes here: one known colour per half second.</summary>
public sealed class FfmpegVideoBackendTests : IDisposable
{
    /// <summary>
    /// One step lasts as long as one frame of the clip, which is made at ten frames per second.
    /// </summary>
    private const float Dt = 0.1f;
    private static readonly Color32[] Colours =
    {
        new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255), new(255, 255, 255, 255),
    };

    private readonly string _dir = Directory.CreateTempSubdirectory("ffmpeg-video").FullName;
    private readonly HeadlessHost _host = EngineHost.CreateHeadless();
    private readonly List<string> _events = new();
    private readonly VideoPlayback _player;
    private readonly string _video;

    public FfmpegVideoBackendTests()
    {
        _video = Path.Combine(_dir, "colours.mp4");
        MakeVideo(_video);
        _player = new SceneObject("video").AddComponent<VideoPlayback>();
        _player.Backend = new FfmpegVideoBackend();
        // Entries read "Started" when there is no error and "Error:LoadFailed" when there is one,
        // so tests can compare whole lists.
        _player.Event += (p, kind, error) => _events.Add(kind + (error == VideoError.None ? "" : ":" + error));
    }

    public void Dispose()
    {
        // The folder goes last, because the video that the player opened lies in it.
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Encodes four half-second inputs of five frames each into one clip of 20 frames, or 2000 ms.
    /// The n=4 in the filter must equal the length of Colours, and -g 5 allows at most five frames
    /// between key frames.
    /// </summary>
    internal static void MakeVideo(string path, int width = 64, int height = 36)
    {
        var args = new List<string> { "-nostdin", "-v", "error", "-y" };
        foreach (var c in Colours)
            args.AddRange(new[] { "-f", "lavfi", "-i", $"color=c=0x{c.R:X2}{c.G:X2}{c.B:X2}:s={width}x{height}:r=10:d=0.5" });
        args.AddRange(new[] { "-filter_complex", "concat=n=4:v=1:a=0", "-c:v", "libx264", "-preset", "ultrafast", "-g", "5",
            "-pix_fmt", "yuv420p", path });
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Standard error is drained before the wait, since a child blocked on a full pipe would
        // never exit. The text also explains a failed assertion.
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30000) && p.ExitCode == 0, "ffmpeg could not make the test video: " + err);
    }

    private void AssertColour(Color32 expected)
    {
        // Row 18, column 32 is the middle of a 64 by 36 frame, far from any edge. The margin of 16
        // per channel allows for the lossy codec and the conversion to yuv420p and back.
        var px = _player.Texture!.GetPixels32()[_player.Texture.Width * 18 + 32];
        Assert.True(System.Math.Abs(px.R - expected.R) <= 16 && System.Math.Abs(px.G - expected.G) <= 16 && System.Math.Abs(px.B - expected.B) <= 16,
            $"at {_player.CurrentTimeMs} ms: {px.R},{px.G},{px.B} is not {expected.R},{expected.G},{expected.B}");
    }

    /// <summary>
    /// The open must succeed, and the single frame step then raises the start events and shows the
    /// picture at time 0.
    /// </summary>
    private void OpenAndStart()
    {
        Assert.True(_player.OpenVideoFromFile(VideoLocation.AbsoluteOrUrl, _video));
        _host.RunFrame(Dt);
    }

    [Fact]
    public void The_frame_at_each_time_has_its_source_colour_and_the_end_is_reported()
    {
        OpenAndStart();
        Assert.Equal(new[] { "Started", "FirstFrameReady" }, _events);
        Assert.Equal((64, 36), (_player.Texture!.Width, _player.Texture.Height));
        Assert.Equal(2000, _player.DurationMs, 0);
        AssertColour(Colours[0]);
        // Steps 1 to 18 take the time from 100 to 1800 ms, short of the end at 2000. The 1e-6
        // keeps a rounded time on its own side of a boundary: 499.9999 / 500 would truncate to
        // colour 0, but with the addition it gives 1.
        for (int step = 1; step < 19; step++)
        {
            _host.RunFrame(Dt);
            // Time t shows the frame at or before t: colour k covers [0.5k, 0.5k + 0.5).
            AssertColour(Colours[(int)(_player.CurrentTimeMs / 500 + 1e-6)]);
        }
        // Three more steps pass 2000 ms, so the end is reported and the last colour must stay on
        // the texture.
        _host.RunFrames(3, Dt);
        Assert.Equal("FinishedPlaying", _events[^1]);
        AssertColour(Colours[3]);
    }

    [Fact]
    public void Seeking_back_and_forward_and_looping_show_the_right_colour()
    {
        OpenAndStart();
        // A frame of zero length shows the sought time without moving on: 1600 / 500 gives colour
        // 3, 700 gives 1 and 1100 gives 2. The second seek goes backwards.
        _player.Seek(1600);
        _host.RunFrame(0f);
        AssertColour(Colours[3]);
        _player.Seek(700);
        _host.RunFrame(0f);
        AssertColour(Colours[1]);
        _player.Seek(1100);
        _host.RunFrame(0f);
        AssertColour(Colours[2]);

        _player.Loop = true;
        // Four steps from 1800 ms cross the end at 2000, so the looped time falls in the first
        // half second, where colour 0 is shown.
        _player.Seek(1800);
        _host.RunFrames(4, Dt);
        Assert.True(_player.IsPlaying);
        Assert.True(_player.CurrentTimeMs < 500, _player.CurrentTimeMs.ToString());
        AssertColour(Colours[0]);
        Assert.DoesNotContain(_events, e => e.StartsWith("Error", StringComparison.Ordinal));
    }

    [Fact]
    public void A_corrupt_or_missing_file_raises_load_failed_at_once()
    {
        string bad = Path.Combine(_dir, "bad.mp4");
        var junk = new byte[4096];
        // The fixed seed writes the same junk on every run.
        new Random(7).NextBytes(junk);
        File.WriteAllBytes(bad, junk);
        var clock = Stopwatch.StartNew();
        _player.OpenVideoFromFile(VideoLocation.AbsoluteOrUrl, bad);
        _host.RunFrame(Dt);
        // The bound is the backend's own timeout plus two seconds of slack, so an open that hangs
        // on junk fails here.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2) + FfmpegVideoBackend.Timeout, clock.Elapsed.ToString());
        Assert.Equal(new[] { "Error:LoadFailed" }, _events);

        // Emptied so that the second comparison sees only the events of the missing file.
        _events.Clear();
        _player.OpenVideoFromFile(VideoLocation.AbsoluteOrUrl, Path.Combine(_dir, "missing.mp4"));
        _host.RunFrame(Dt);
        Assert.Equal(new[] { "Error:LoadFailed" }, _events);
    }

    [Fact]
    public void The_decoder_process_ends_with_the_player()
    {
        OpenAndStart();
        _host.RunFrames(3, Dt);
        // Reads a private field by name; renaming _source in VideoPlayback makes GetField return
        // null and this line throw.
        var source = typeof(VideoPlayback).GetField("_source", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .GetValue(_player) as FfmpegVideoSource;
        // Taken before the player is destroyed, because the source reports 0 afterwards.
        int pid = source!.ProcessId;
        Assert.NotEqual(0, pid);
        EngineObject.DestroyImmediate(_player.SceneObject);
        Assert.Equal(0, source.ProcessId);
        // The command line is checked as well as the id, since the system may give a freed id to
        // another process. Where there is no /proc, this passes and the check on ProcessId above
        // carries the test.
        Assert.False(File.Exists("/proc/" + pid + "/cmdline") && File.ReadAllText("/proc/" + pid + "/cmdline").Contains("ffmpeg"));
    }
}
