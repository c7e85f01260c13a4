namespace ClientFramework;

/// <summary>How a link was lost.</summary>
public enum DisType
{
    Exception = 0,
    Disconnect = 1,
}
