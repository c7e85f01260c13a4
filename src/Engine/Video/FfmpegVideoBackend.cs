/*
 * Opens a local video in two stages. Open checks the path, then Probe runs ffprobe once for the
 * size, frame rate and duration, and those numbers go into an FfmpegVideoSource, which starts
 * ffmpeg itself when a frame is first read. A failed probe comes back as null, which Open passes
 * on. Info builds the start settings for both programs, so the source reads from pipes redirected
 * the same way. The caller owns the returned source and must dispose it to end its decoder.
 */
using System.Diagnostics;
using System.Globalization;

namespace Engine.Video;

/// <summary>
/// Decodes real video files through the system's ffmpeg, run as a child process that pipes raw RGBA frames at the
/// file's own frame rate. Only existing local files open; the path goes to ffmpeg as one argument, never a shell.
/// </summary>
public sealed class FfmpegVideoBackend : IVideoBackend
{
    /// <summary>How long probing or one frame may take before the video counts as failed.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(2);

    private readonly string _ffmpeg;
    private readonly string _ffprobe;

    public FfmpegVideoBackend(string ffmpeg = "ffmpeg", string ffprobe = "ffprobe")
    {
        _ffmpeg = ffmpeg;
        _ffprobe = ffprobe;
    }

    public string Name => "ffmpeg";

    /// <summary>Whether ffmpeg and ffprobe can be started here.</summary>
    public static bool IsAvailable()
    {
        try
        {
            using var p = Process.Start(Info("ffprobe", "-version"));
            if (p == null)
                return false;
            p.StandardOutput.ReadToEnd();
            return p.WaitForExit(2000) && p.ExitCode == 0;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public IVideoSource? Open(string location)
    {
        // Control characters are refused before the path reaches a command line, and a missing
        // file never costs a process start.
        if (string.IsNullOrEmpty(location) || location.Any(char.IsControl) || !File.Exists(location))
            return null;
        string path = Path.GetFullPath(location);
        var probe = Probe(path);
        return probe == null ? null : new FfmpegVideoSource(_ffmpeg, path, probe.Value.W, probe.Value.H, probe.Value.FrameMs, probe.Value.DurationMs);
    }

    private (int W, int H, double FrameMs, double DurationMs)? Probe(string path)
    {
        // Only the first video stream is asked about. The "file:" prefix makes ffprobe take the
        // rest as a file name, even if it contains a colon.
        var info = Info(_ffprobe, "-v", "error", "-select_streams", "v:0",
            "-show_entries", "stream=width,height,r_frame_rate,nb_frames,duration:format=duration",
            "-of", "default=noprint_wrappers=1", "file:" + path);
        Process? p = null;
        try
        {
            p = Process.Start(info);
            if (p == null)
                return null;
            // Drains the error pipe, since a child that fills an unread pipe blocks and would
            // never exit.
            p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            // The exit and the end of the output are awaited separately, because the process can
            // be gone before its last output has been read.
            if (!p.WaitForExit((int)Timeout.TotalMilliseconds) || !output.Wait(Timeout) || p.ExitCode != 0)
                return null;
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var line in output.Result.Split('\n'))
            {
                int eq = line.IndexOf('=');
                // Duration is requested for both the stream and the container under one key;
                // TryAdd keeps whichever is printed first.
                if (eq > 0)
                    values.TryAdd(line[..eq].Trim(), line[(eq + 1)..].Trim());
            }
            // The upper limit keeps the source's buffer size within an int: 8192 * 8192 * 4 is
            // 268,435,456 bytes.
            if (!Int(values, "width", out int w) || !Int(values, "height", out int h) || w <= 0 || h <= 0 || w > 8192 || h > 8192)
                return null;
            double fps = Rate(values.GetValueOrDefault("r_frame_rate"));
            if (fps <= 0 || fps > 240)
                return null;
            double seconds = Num(values.GetValueOrDefault("duration"));
            // Written as a negated test so that the NaN that Num returns for missing or unreadable
            // text is rejected too.
            if (!(seconds > 0))
                return null;
            return (w, h, 1000.0 / fps, seconds * 1000.0);
        }
        catch (Exception)
        {
            return null;
        }
        finally
        {
            if (p != null)
            {
                // Reached with a live process when the wait timed out; true also ends any children
                // it started.
                if (!p.HasExited)
                    p.Kill(true);
                p.Dispose();
            }
        }
    }

    private static bool Int(Dictionary<string, string> v, string key, out int value)
    {
        value = 0;
        return v.TryGetValue(key, out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    private static double Num(string? s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d) ? d : double.NaN;

    /// <summary>
    /// Turns a fraction into frames per second: "30000/1001" gives about 29.97, so Probe reports
    /// about 33.37 ms per frame. A zero or unreadable denominator gives 0, which Probe refuses.
    /// </summary>
    private static double Rate(string? s)
    {
        if (s == null)
            return 0;
        int slash = s.IndexOf('/');
        if (slash < 0)
            return Num(s);
        double n = Num(s[..slash]), d = Num(s[(slash + 1)..]);
        return d > 0 ? n / d : 0;
    }

    internal static ProcessStartInfo Info(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            CreateNoWindow = true,
        };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        return info;
    }
}
