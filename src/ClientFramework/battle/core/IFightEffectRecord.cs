namespace ClientFramework;

/// <summary>An effect record as the facade's pause sees it: in use or not, and its playback controller.</summary>
public interface IFightEffectRecord
{
    bool InUse { get; }

    PauseEffect? Playback { get; }
}
