/*
 * Compares reading a clip through the video backend with a bare ffmpeg process. Setup generates
 * the clip with ffmpeg's test source, so ffmpeg must be on the path. Each BackendFrames call opens
 * the file anew, so start-up cost is part of both timings.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Video;

namespace Benchmarks;

/// <summary>
/// Two seconds of 640 × 360 video at 30 frames per second: every frame read through the ffmpeg backend, next to
/// ffmpeg decoding the same file to nothing. Frames per second = 60 / mean seconds.
/// </summary>
public class FfmpegDecodeBenchmarks
{
    private const int Frames = 60;
    private string _dir = null!;
    private string _video = null!;
    private Color32[] _pixels = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("ffmpeg-bench").FullName;
        _video = Path.Combine(_dir, "clip.mp4");
        Ffmpeg("-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc=s=640x360:r=30:d=2", "-c:v", "libx264",
            "-preset", "veryfast", "-pix_fmt", "yuv420p", _video);
        // One buffer of 230,400 pixels is reused for all frames, so no frame buffer is allocated
        // here while timing.
        _pixels = new Color32[640 * 360];
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, true);

    private static void Ffmpeg(params string[] args)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Reading to the end before waiting keeps the pipe drained; a full pipe would block ffmpeg
        // and the wait would never end.
        p.StandardError.ReadToEnd();
        p.WaitForExit();
    }

    [Benchmark(Baseline = true)]
    public void FfmpegToNull() => Ffmpeg("-nostdin", "-v", "error", "-i", _video, "-f", "null", "-");

    [Benchmark]
    public int BackendFrames()
    {
        using var source = new FfmpegVideoBackend().Open(_video)!;
        int n = 0;
        for (int i = 0; i < Frames; i++)
        {
            if (source.ReadFrame(i, _pixels))
                n++;
        }
        return n;
    }
}
