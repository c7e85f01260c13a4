namespace ClientFramework;

/// <summary>One call of a server-named Lua function: how long it took and when it began.</summary>
public class SocketData
{
    /// <summary>Duration in milliseconds.</summary>
    public double Time;

    /// <summary>Local date and time at which handling began.</summary>
    public DateTime mDateTime;
}
