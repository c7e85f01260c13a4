using System.ComponentModel;

namespace ClientFramework;

/// <summary>
/// A download client of the hot update. It reports progress and exactly one completion per
/// <see cref="DownloadFileAsync"/>, from whatever thread it works on; the completion comes after the
/// last progress report and carries no error only when the file was written whole.
/// </summary>
public interface IQXWebClient
{
    /// <summary>Connect time-out, milliseconds.</summary>
    int TimeOut { get; set; }

    /// <summary>Read/write time-out, milliseconds.</summary>
    int ReadWriteTimeOut { get; set; }

    /// <summary>Bytes of the current attempt as last reported (kept by the driver's progress handler).</summary>
    long BytesReceived { get; set; }

    string Url { get; set; }

    string FileName { get; set; }

    /// <summary>Expected length from the server list; 0 or less when unknown.</summary>
    long Length { get; set; }

    event AsyncCompletedEventHandler DownloadFileCompleted;

    event QXDownloadProgressChangedEventHandler DownloadProgressChanged;

    /// <summary>Starts downloading the address into the file; the transfer goes on after the call returns.</summary>
    void DownloadFileAsync(Uri address, string fileName);

    void CancelAsync();

    /// <summary>Releases the client for good.</summary>
    void Close();
}
