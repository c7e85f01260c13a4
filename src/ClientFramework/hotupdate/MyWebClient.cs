/*
 * DownloadFileAsync claims the single busy slot and starts Download on the pool; Download awaits
 * the answer, lets CopyInto stream the body into the temporary file, then moves it over the
 * target. A continuation turns the outcome into the completion event after freeing the slot. The
 * HttpClient is created on the first download and reused until Dispose, so settings built into it
 * must be set before then.
 */
using System.Buffers;
using System.ComponentModel;
using System.Globalization;
using System.Net.Http;

namespace ClientFramework;

/// <summary>
/// The platform's HTTP download behind <see cref="QXWebClient"/>: one GET per download on the pool,
/// the body streamed into a temporary file beside the target that replaces it only once the body is
/// whole. Every request gets this client's keep-alive choice and time-outs (connect and answer, then
/// each read). Progress and completion are raised on the pool thread that does the work.
/// </summary>
public class MyWebClient : IDisposable
{
    const int BufferSize = 64 * 1024;
    const int DefaultTimeout = 10000;

    HttpClient? _client;
    /// <summary>
    /// Cancel source of the download in progress, null when idle; CancelAsync may read it from
    /// another thread.
    /// </summary>
    CancellationTokenSource? _running;
    /// <summary>
    /// 1 while a download runs, otherwise 0; changed atomically so that two simultaneous starts
    /// cannot both pass.
    /// </summary>
    int _busy;
    bool _disposed;

    public bool KeepAlive { get; set; }

    /// <summary>Connect and answer time-out, milliseconds (10 s when 0 or less).</summary>
    public int TimeOut { get; set; }

    /// <summary>Time-out of each body read, milliseconds (10 s when 0 or less).</summary>
    public int ReadWriteTimeout { get; set; }

    /// <summary>Bodies longer than this are refused; 0 or less for no bound.</summary>
    public long MaxLength { get; set; }

    public event AsyncCompletedEventHandler? DownloadFileCompleted;

    public event QXDownloadProgressChangedEventHandler? DownloadProgressChanged;

    public void DownloadFileAsync(Uri address, string fileName)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(fileName);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Interlocked.CompareExchange(ref _busy, 1, 0) != 0)
            throw new NotSupportedException("WebClient does not support conccurent I/O operations.");
        var cancel = new CancellationTokenSource();
        _running = cancel;
        var client = _client ??= NewClient();
        // The continuation has no cancellation condition, so it runs after success, failure and
        // cancellation alike.
        Task.Run(() => Download(client, address, fileName, cancel.Token)).ContinueWith(t =>
        {
            Exception? error = t.IsFaulted ? t.Exception!.GetBaseException() : t.IsCanceled ? new OperationCanceledException("download canceled") : null;
            // Tells whether a cancel was requested, not whether it stopped the work: one arriving
            // after the final move gives cancelled true with a null error.
            bool cancelled = cancel.IsCancellationRequested;
            // Unpublishes the source before it is disposed, and only if the field still holds this
            // one.
            Interlocked.CompareExchange(ref _running, null, cancel);
            cancel.Dispose();
            // Freed before the event is raised, so a completion handler can start the next
            // download on this same client.
            Volatile.Write(ref _busy, 0);
            DownloadFileCompleted?.Invoke(this, new AsyncCompletedEventArgs(error, cancelled, null));
        }, TaskScheduler.Default);
    }

    public void CancelAsync()
    {
        try
        {
            // The source can be disposed between reading the field and cancelling it; the download
            // is then already over, so the exception is ignored.
            _running?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // A running download is cancelled, and its completion event is still raised afterwards.
        CancelAsync();
        _client?.Dispose();
        _client = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The connect time-out and connection lifetime are fixed here, while Download reads TimeOut
    /// and KeepAlive again per request. HttpClient's own overall limit is off, so a long transfer
    /// is bounded only by the answer and read time-outs.
    /// </summary>
    HttpClient NewClient() => new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromMilliseconds(TimeOut > 0 ? TimeOut : DefaultTimeout),
        PooledConnectionLifetime = KeepAlive ? TimeSpan.FromMinutes(2) : TimeSpan.Zero,
        UseCookies = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    async Task Download(HttpClient client, Uri address, string fileName, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        request.Headers.ConnectionClose = !KeepAlive;
        using (var response = await TimedHttp.AnswerAsync(client, request, TimeOut > 0 ? TimeOut : DefaultTimeout, cancel).ConfigureAwait(false))
        {
            long? announced = response.Content.Headers.ContentLength;
            // With no announced length the comparison is false, and CopyInto enforces the bound
            // while reading.
            if (MaxLength > 0 && announced > MaxLength)
                throw new IOException(string.Format(CultureInfo.InvariantCulture, "oversized body: {0} bytes announced, {1} expected", announced, MaxLength));

            string? folder = Path.GetDirectoryName(fileName);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            string temp = fileName + DGWebClient.TEMP_FILE_EX;
            try
            {
                // A buffer size of 1 turns off FileStream's own buffering, as the blocks written
                // are already large. Both streams must close before the move, because the file is
                // opened with no sharing.
                await using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1, useAsync: true))
                await using (var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false))
                {
                    await Copy(body, output, announced, cancel).ConfigureAwait(false);
                }
                File.Move(temp, fileName, overwrite: true);
            }
            catch
            {
                // Removes the partial file after any failure or cancel; an existing target stays
                // as it was until the move.
                QuietFile.Delete(temp);
                throw;
            }
        }
    }

    async Task Copy(Stream body, Stream output, long? announced, CancellationToken cancel)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            await CopyInto(body, output, announced, buffer, cancel).ConfigureAwait(false);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    async Task CopyInto(Stream body, Stream output, long? announced, byte[] buffer, CancellationToken cancel)
    {
        long received = 0;
        long total = announced ?? -1;
        while (true)
        {
            // The rented array may be longer than asked, so the slice holds reads to 64 KB. The
            // time-out restarts with each read.
            int n = await TimedHttp.ReadAsync(body, buffer.AsMemory(0, BufferSize), ReadWriteTimeout > 0 ? ReadWriteTimeout : DefaultTimeout, cancel).ConfigureAwait(false);
            if (n == 0)
                break;
            received += n;
            // Checked before writing, so bytes beyond the bound never reach the file.
            if (MaxLength > 0 && received > MaxLength)
                throw new IOException(string.Format(CultureInfo.InvariantCulture, "oversized body: more than {0} bytes expected", MaxLength));
            await output.WriteAsync(buffer.AsMemory(0, n), cancel).ConfigureAwait(false);
            // Rounded down: 65536 of 200000 bytes gives 32. An unknown total is reported as -1
            // with 0 percent.
            int percent = total > 0 ? (int)(received * 100 / total) : 0;
            DownloadProgressChanged?.Invoke(this, new QXDownloadProgressChangedEventArgs(received, total, percent, null));
        }
        // A body that ends early fails here, before the move; without an announced length, the end
        // of the stream counts as complete.
        if (announced.HasValue && received != announced.Value)
            throw new IOException("receive error");
        // An empty body never reaches the report in the loop, so listeners get their one 100
        // percent report here.
        if (received == 0)
            DownloadProgressChanged?.Invoke(this, new QXDownloadProgressChangedEventArgs(0, total, 100, null));
    }
}
