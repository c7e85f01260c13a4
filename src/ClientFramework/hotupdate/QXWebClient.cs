using System.ComponentModel;

namespace ClientFramework;

/// <summary>
/// The download client over the platform's HTTP client (<see cref="MyWebClient"/>): it speaks
/// whatever the platform does (https and redirects included) and reports through the same two
/// events, with itself as the sender.
/// </summary>
public class QXWebClient : IQXWebClient
{
    MyWebClient? client;
    long _bytesReceived;

    public QXWebClient(string url, string file, long length)
    {
        Url = url;
        FileName = file;
        Length = length;
        client = new MyWebClient();
        client.DownloadProgressChanged += (_, e) =>
            DownloadProgressChanged?.Invoke(this, new QXDownloadProgressChangedEventArgs(e.BytesReceived, e.TotalBytesToReceive, e.ProgressPercentage, e.UserState));
        client.DownloadFileCompleted += (_, e) => DownloadFileCompleted?.Invoke(this, e);
    }

    MyWebClient Client => client ?? throw new ObjectDisposedException(nameof(QXWebClient));

    public int TimeOut
    {
        get => Client.TimeOut;
        set => Client.TimeOut = value;
    }

    public int ReadWriteTimeOut
    {
        get => Client.ReadWriteTimeout;
        set => Client.ReadWriteTimeout = value;
    }

    public bool KeepAlive
    {
        get => Client.KeepAlive;
        set => Client.KeepAlive = value;
    }

    public long BytesReceived
    {
        get => Interlocked.Read(ref _bytesReceived);
        set => Interlocked.Exchange(ref _bytesReceived, value);
    }

    public string Url { get; set; }

    public string FileName { get; set; }

    public long Length { get; set; }

    public event AsyncCompletedEventHandler? DownloadFileCompleted;

    public event QXDownloadProgressChangedEventHandler? DownloadProgressChanged;

    public void DownloadFileAsync(Uri address, string fileName)
    {
        // The listed length is not enforced: the MD5 decides whether the body is the file.
        Client.DownloadFileAsync(address, fileName);
    }

    public void CancelAsync() => client?.CancelAsync();

    public void Close()
    {
        client?.Dispose();
        client = null;
    }
}
