namespace ClientFramework;

/// <summary>One finished download attempt as a client reported it, queued for the main thread.</summary>
public struct QXDownloadResult
{
    public string url;
    public Exception? error;
    public IQXWebClient webClient;
    public long downByte;
    /// <summary>The running job it ended; none when no running job waited for it.</summary>
    public QXDownLoadFile? job;
    /// <summary>The written body's MD5, taken on the client's thread; none when the body was not read.</summary>
    public string? md5;
    /// <summary>Why the written body could not be read for its MD5.</summary>
    public string? md5Error;
    /// <summary>The MD5 matches the server list's.</summary>
    public bool verified;
    /// <summary>The client went on with the next waiting job and is not handed back to the pool.</summary>
    public bool clientTaken;
}
