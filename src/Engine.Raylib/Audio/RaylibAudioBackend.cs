using Engine.Audio;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// Sound through the machine's audio device: a music stream per source, fed once a frame. Mixer groups reach it as
/// each voice's gain. Open it with <see cref="TryOpen"/>; closing it closes the device.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private readonly List<RaylibAudioVoice> _voices = new();
    private bool _open;

    private RaylibAudioBackend()
    {
        _open = true;
    }

    public string Name => "raylib";

    /// <summary>Opens the default audio device; null when there is none.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        // The device's own failure line would be a second warning; ours says what follows from it.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        AlsaMessages.Silence();
        try
        {
            Raylib.InitAudioDevice();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            return null;
        }
        return new RaylibAudioBackend();
    }

    public IAudioVoice CreateVoice()
    {
        var v = new RaylibAudioVoice(this);
        _voices.Add(v);
        return v;
    }

    internal void Remove(RaylibAudioVoice v) => _voices.Remove(v);

    public void Update(double realDelta)
    {
        foreach (var v in _voices)
        {
            v.Update();
        }
    }

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }
        foreach (var v in _voices.ToArray())
        {
            v.Dispose();
        }
        Raylib.CloseAudioDevice();
        _open = false;
    }
}
