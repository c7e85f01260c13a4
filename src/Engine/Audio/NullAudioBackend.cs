namespace Engine.Audio;

/// <summary>
/// Output to nowhere: voices keep their position on the engine's real clock at their pitch, and a clip that does
/// not loop ends after its length divided by the pitch. Headless runs and machines without a sound device use it.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly List<NullAudioVoice> _voices = new();

    public string Name => "null";

    public IReadOnlyList<NullAudioVoice> Voices => _voices;

    public IAudioVoice CreateVoice()
    {
        var v = new NullAudioVoice(this);
        _voices.Add(v);
        return v;
    }

    internal void Remove(NullAudioVoice v) => _voices.Remove(v);

    public void Update(double realDelta)
    {
        if (realDelta <= 0)
        {
            return;
        }
        foreach (var v in _voices)
        {
            v.Advance(realDelta);
        }
    }

    public void Dispose() => _voices.Clear();
}
