namespace ClientFramework;

/// <summary>The socket link to the game server.</summary>
public class NetworkManager : Manager
{
}
