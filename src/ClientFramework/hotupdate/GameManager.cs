namespace ClientFramework;

/// <summary>The hot-update driver.</summary>
public class GameManager : Manager
{
}
