namespace DevServer;

/// <summary>A bad answer a server can be told to give for a path, so clients can meet each failure on purpose.</summary>
public enum FaultKind
{
    /// <summary>Normal service.</summary>
    None,
    /// <summary>404 Not Found.</summary>
    NotFound,
    /// <summary>500 Internal Server Error.</summary>
    ServerError,
    /// <summary>200 with an HTML error page in place of the expected text.</summary>
    Html,
    /// <summary>200 with an empty body.</summary>
    Empty,
    /// <summary>The connection is dropped without any answer.</summary>
    Close,
    /// <summary>200 announcing a longer body than is sent; the connection drops mid-body (a read error).</summary>
    Truncated,
    /// <summary>The request is held open and never answered (until the client gives up or the server stops).</summary>
    Hang,
    /// <summary>The normal answer with one byte of its body changed (a bit flipped in the middle).</summary>
    Corrupt,
    /// <summary>The normal answer, its body sent at about 2 KB a second.</summary>
    Slow,
}
