namespace ClientFramework;

/// <summary>A progress report of one download attempt; <see cref="BytesReceived"/> counts from the attempt's start.</summary>
public class QXDownloadProgressChangedEventArgs : EventArgs
{
    public QXDownloadProgressChangedEventArgs(long bytesReceived, long totalBytesToReceive, int progressPercentage, object? userState)
    {
        BytesReceived = bytesReceived;
        TotalBytesToReceive = totalBytesToReceive;
        ProgressPercentage = progressPercentage;
        UserState = userState;
    }

    public long BytesReceived { get; }

    /// <summary>The announced body length; -1 when the answer does not say (chunked bodies).</summary>
    public long TotalBytesToReceive { get; }

    public int ProgressPercentage { get; }

    public object? UserState { get; }
}
