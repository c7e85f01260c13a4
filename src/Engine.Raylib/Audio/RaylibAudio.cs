using Engine.Audio;

namespace Engine.RaylibHost;

/// <summary>Plugs sound output into the window client: the device when there is one, else the null backend with one warning.</summary>
public static class RaylibAudio
{
    /// <summary>Call after the runtime exists and before sources are made. True when sound goes to a device.</summary>
    public static bool Install()
    {
        var backend = RaylibAudioBackend.TryOpen();
        if (backend == null)
        {
            Log.Warning("no audio device: sound is off for this run");
            return false;
        }
        AudioSystem.Current.Backend = backend;
        return true;
    }

    /// <summary>Moves the sources back to the null backend, which closes the device.</summary>
    public static void Shutdown()
    {
        if (Runtime.CurrentOrNull != null && AudioSystem.Current.Backend is RaylibAudioBackend)
        {
            AudioSystem.Current.Backend = new NullAudioBackend();
        }
    }
}
