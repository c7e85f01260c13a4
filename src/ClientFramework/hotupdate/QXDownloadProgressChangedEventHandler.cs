namespace ClientFramework;

/// <summary>Receives a download client's progress reports, on the client's thread.</summary>
public delegate void QXDownloadProgressChangedEventHandler(object sender, QXDownloadProgressChangedEventArgs e);
