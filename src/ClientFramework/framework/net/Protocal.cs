namespace ClientFramework;

/// <summary>Ids of the socket events handed to the scripts.</summary>
public static class Protocal
{
    /// <summary>The connection is up; empty buffer.</summary>
    public const int Connect = 101;

    /// <summary>The link was lost through a socket error.</summary>
    public const int Exception = 102;

    /// <summary>A connect failed, or the server closed the link.</summary>
    public const int Disconnect = 103;

    /// <summary>Reserved: a payload whose first 16-bit value is its event id.</summary>
    public const int OnMessage = 104;

    /// <summary>A text payload: "Module.Function@" and a JSON text.</summary>
    public const int JsonMessage = 105;

    /// <summary>Every incoming frame; the buffer is its payload.</summary>
    public const int ProtobuffMessage = 106;
}
