namespace ClientFramework;

/// <summary>One finished download attempt as a client reported it, queued for the main thread.</summary>
public struct QXDownloadResult
{
    public string url;
    public Exception? error;
    public IQXWebClient webClient;
    public long downByte;
}
