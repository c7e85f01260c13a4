namespace ClientFramework;

/// <summary>Where the raw-socket client's header parser stands.</summary>
public enum ReadResponseHeadState
{
    /// <summary>Inside a line.</summary>
    Normal = 1,
    /// <summary>CR seen inside a line.</summary>
    ReadyLineEnd = 2,
    /// <summary>A line was completed; at the start of the next one.</summary>
    LineEnd = 3,
    /// <summary>CR seen at the start of a line.</summary>
    ReadyHeaderEnd = 4,
    /// <summary>The empty line completed the header.</summary>
    HeaderEnd = 5,
}
