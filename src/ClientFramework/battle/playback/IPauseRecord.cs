namespace ClientFramework;

/// <summary>A fight-time playback record: played from a skip time, stepped each frame, halted and resumed.</summary>
public interface IPauseRecord
{
    void Play(float skipTime);

    void Update();

    void Pause();

    void Continue();
}
