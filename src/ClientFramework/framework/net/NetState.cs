namespace ClientFramework;

/// <summary>The state of the socket link.</summary>
public enum netState
{
    None = 0,
    ToConnect = 1,
    Connected = 2,
    ToDisconnect = 3,
    DisConnected = 4,
}
