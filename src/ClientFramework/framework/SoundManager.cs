namespace ClientFramework;

/// <summary>Background music, voices and interface sounds.</summary>
public class SoundManager : Manager
{
}
