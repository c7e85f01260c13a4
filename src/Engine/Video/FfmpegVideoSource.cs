using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine.Video;

/// <summary>
/// One file decoded by an ffmpeg child process. Frames are read in order from its pipe; a backwards or far jump
/// restarts the process at that frame's time. The process ends with the source.
/// </summary>
internal sealed class FfmpegVideoSource : IVideoSource
{
    // A jump forward of up to this many frames is read through; beyond it the decoder restarts there.
    private const int MaxSkip = 30;

    private readonly string _ffmpeg;
    private readonly string _path;
    private readonly byte[] _scratch;
    private Process? _process;
    private Stream? _pipe;
    private int _next;
    // The scratch buffer holds a decoded frame: at the end of the stream it stands for any later frame.
    private bool _haveFrame;

    public FfmpegVideoSource(string ffmpeg, string path, int width, int height, double frameMs, double durationMs)
    {
        _ffmpeg = ffmpeg;
        _path = path;
        Width = width;
        Height = height;
        FrameMs = frameMs;
        DurationMs = durationMs;
        _scratch = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public double DurationMs { get; }
    public double FrameMs { get; }
    public bool FlipY => false;

    /// <summary>The running decoder's process id, or 0.</summary>
    public int ProcessId => _process is { HasExited: false } p ? p.Id : 0;

    public bool ReadFrame(int index, Color32[] pixels)
    {
        if (index < 0 || pixels.Length < Width * Height)
            return false;
        if (_process == null || index < _next || index > _next + MaxSkip)
        {
            if (!Start(index))
                return false;
        }
        var target = MemoryMarshal.AsBytes(pixels.AsSpan(0, Width * Height));
        while (_next <= index)
        {
            var result = Fill(_scratch);
            if (result == Read.Stalled || (result == Read.Ended && !_haveFrame))
                return false;
            if (result == Read.Ended)
                break;
            _haveFrame = true;
            _next++;
        }
        _scratch.AsSpan().CopyTo(target);
        return true;
    }

    private enum Read { Frame, Ended, Stalled }

    private bool Start(int index)
    {
        Stop();
        string at = (index * FrameMs / 1000.0).ToString("0.######", CultureInfo.InvariantCulture);
        string rate = (1000.0 / FrameMs).ToString("0.######", CultureInfo.InvariantCulture);
        var info = FfmpegVideoBackend.Info(_ffmpeg, "-nostdin", "-v", "error", "-ss", at, "-i", "file:" + _path,
            "-an", "-sn", "-vf", "fps=" + rate, "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1");
        try
        {
            _process = Process.Start(info);
        }
        catch (Exception)
        {
            _process = null;
        }
        if (_process == null)
            return false;
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginErrorReadLine();
        _pipe = _process.StandardOutput.BaseStream;
        _next = index;
        _haveFrame = false;
        return true;
    }

    // One whole frame; a decoder that stalls past the time-out is ended.
    private Read Fill(byte[] buffer)
    {
        var pipe = _pipe;
        if (pipe == null)
            return Read.Ended;
        int got = 0;
        while (got < buffer.Length)
        {
            int n;
            try
            {
                var read = pipe.ReadAsync(buffer, got, buffer.Length - got);
                if (!read.Wait(FfmpegVideoBackend.Timeout))
                {
                    Stop();
                    return Read.Stalled;
                }
                n = read.Result;
            }
            catch (Exception)
            {
                n = 0;
            }
            if (n <= 0)
                return got == 0 ? Read.Ended : Read.Stalled;
            got += n;
        }
        return Read.Frame;
    }

    private void Stop()
    {
        var p = _process;
        _process = null;
        _pipe = null;
        if (p == null)
            return;
        try
        {
            if (!p.HasExited)
                p.Kill(true);
            p.WaitForExit(1000);
        }
        catch (Exception)
        {
            // Already gone.
        }
        p.Dispose();
    }

    public void Dispose() => Stop();
}
