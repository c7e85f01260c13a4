using System.ComponentModel;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;

namespace ClientFramework;

/// <summary>
/// The hot update's own HTTP/1.1 GET client over an IPv4 TCP socket, without the platform's HTTP
/// stack. Each client owns one worker thread that connects (within the connect time-out), sends a
/// fixed request, parses the response header and reads a "Content-Length" body straight
/// into a temporary file beside the target; the target is replaced only once the whole body is
/// there, so a cut, refused or oversized answer leaves nothing half-written. Every download opens
/// a new connection.
/// </summary>
public class DGWebClient : IQXWebClient
{
    public const int DOWNLOAD_START_EVENT_INDEX = 0;
    public const int DOWNLOAD_STOP_EVENT_INDEX = 1;

    /// <summary>Limits of a response header, per line and in total; a peer sending more is refused.</summary>
    public const int MAX_HEADER_LINE = 8 * 1024;
    public const int MAX_HEADER_SIZE = 64 * 1024;

    /// <summary>Suffix of the file a body is received into before it replaces the target.</summary>
    public const string TEMP_FILE_EX = ".tmp";

    const int BufferSize = 64 * 1024;
    const int DefaultConnectTimeout = 10000;
    // Error bodies up to this size are read off the wire before the failure is reported.
    const int MaxDrainedErrorBody = 64 * 1024;

    readonly AutoResetEvent[] _downloadEventList = { new(false), new(false) };
    readonly byte[] _buffer = new byte[BufferSize];
    int _bufferPos;
    int _bufferLen;
    Thread? _downloadThread;
    Socket? _downloadSocket;
    int _isBusy;
    volatile bool _closed;
    volatile CancellationTokenSource? _connecting;
    volatile Uri? _currentUri;
    volatile string _currentFile = "";
    long _bytesReceived;

    public DGWebClient(string url, string file, long length)
    {
        Url = url;
        FileName = file;
        Length = length;
    }

    /// <summary>Connect time-out in milliseconds (10 s when 0 or less).</summary>
    public int TimeOut { get; set; } = DefaultConnectTimeout;

    /// <summary>Send and receive time-outs of each new socket, milliseconds.</summary>
    public int ReadWriteTimeOut { get; set; } = 10000;

    public long BytesReceived
    {
        get => Interlocked.Read(ref _bytesReceived);
        set => Interlocked.Exchange(ref _bytesReceived, value);
    }

    public string Url { get; set; }

    public string FileName { get; set; }

    public long Length { get; set; }

    public Uri? CurrentUri => _currentUri;

    public string CurrentFile => _currentFile;

    /// <summary>Header fields of the last response; names compare without case, as HTTP wants.</summary>
    public Dictionary<string, string> ResponseHeaders { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Status code text of the last response.</summary>
    public string HttpStatus { get; private set; } = "";

    public bool IsBusy => Volatile.Read(ref _isBusy) != 0;

    public event AsyncCompletedEventHandler? DownloadFileCompleted;

    public event QXDownloadProgressChangedEventHandler? DownloadProgressChanged;

    public void DownloadFileAsync(Uri address, string fileName)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(fileName);
        ObjectDisposedException.ThrowIf(_closed, this);
        if (Interlocked.CompareExchange(ref _isBusy, 1, 0) != 0)
            throw new NotSupportedException("WebClient does not support conccurent I/O operations.");
        _currentUri = address;
        _currentFile = fileName;
        if (_downloadThread == null)
        {
            _downloadThread = new Thread(Work) { IsBackground = true, Name = "DGWebClient" };
            _downloadThread.Start();
        }
        // Setting the event publishes the address and file written above to the worker.
        _downloadEventList[DOWNLOAD_START_EVENT_INDEX].Set();
    }

    /// <summary>This kind cannot cancel a transfer; the read time-out ends a stalled one.</summary>
    public void CancelAsync()
    {
    }

    /// <summary>Ends the client without waiting for its thread: a transfer under way fails at once and the thread ends after it.</summary>
    public void Close()
    {
        if (_closed)
            return;
        _closed = true;
        // Closing the socket wakes a worker blocked in a receive; cancelling wakes one in a look-up or a connect.
        CloseSocket();
        try
        {
            _connecting?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        var worker = _downloadThread;
        _downloadThread = null;
        if (worker == null)
        {
            DisposeEvents();
            return;
        }
        try
        {
            _downloadEventList[DOWNLOAD_STOP_EVENT_INDEX].Set();
        }
        catch (ObjectDisposedException)
        {
            // The worker already ended and released them.
        }
    }

    void DisposeEvents()
    {
        foreach (var e in _downloadEventList)
            e.Dispose();
    }

    void Work()
    {
        try
        {
            while (true)
            {
                int which = WaitHandle.WaitAny(_downloadEventList);
                if (which == DOWNLOAD_STOP_EVENT_INDEX || _closed)
                {
                    Volatile.Write(ref _isBusy, 0);
                    return;
                }
                var uri = _currentUri!;
                string file = _currentFile;
                Exception? error = null;
                try
                {
                    Transfer(uri, file);
                }
                catch (Exception e)
                {
                    error = e;
                }
                finally
                {
                    CloseSocket();
                }
                Volatile.Write(ref _isBusy, 0);
                RaiseCompleted(error);
            }
        }
        catch (ObjectDisposedException)
        {
            // Closed while waiting.
        }
        finally
        {
            CloseSocket();
            DisposeEvents();
        }
    }

    void Transfer(Uri uri, string file)
    {
        if (!uri.IsAbsoluteUri || uri.Scheme != Uri.UriSchemeHttp)
            throw new NotSupportedException("only http addresses can be downloaded by this client: " + uri);
        var socket = Connect(uri);
        Send(socket, Encoding.UTF8.GetBytes(string.Format(CultureInfo.InvariantCulture,
            "GET {0} HTTP/1.1\r\nHost: {1}\r\nConnection: keep-alive\r\n\r\n", uri.PathAndQuery, uri.Host)));

        _bufferPos = _bufferLen = 0;
        ReadResponseHeader(socket);

        long expected = -1;
        if (ResponseHeaders.TryGetValue("Content-Length", out var lengthText)
            && (!long.TryParse(lengthText, NumberStyles.None, CultureInfo.InvariantCulture, out expected) || expected < 0))
            throw Failure("incorrect content-length");

        if (HttpStatus != "200")
        {
            if (expected > 0 && expected <= MaxDrainedErrorBody)
                Discard(socket, expected);
            throw Failure("http error:" + HttpStatus);
        }
        // A 200 without a length (chunked bodies included) has nothing this client can write:
        // CDNs that answer so are served by the other client kind. A body longer than listed is
        // left to the digest check.
        if (expected < 0)
            throw Failure("missing content-length");

        string? folder = Path.GetDirectoryName(file);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        string temp = file + TEMP_FILE_EX;
        try
        {
            // Unbuffered: every write is a whole receive from the client's own block.
            using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                ReadBody(socket, output, expected, 0, expected);
            }
            File.Move(temp, file, overwrite: true);
        }
        catch
        {
            QuietFile.DeleteOrLog(temp, "temporary download file left behind");
            throw;
        }
    }

    Socket Connect(Uri uri)
    {
        CloseSocket();
        string host = uri.DnsSafeHost;
        if (_closed)
            throw new ObjectDisposedException(nameof(DGWebClient));
        // The name look-up counts against the connect time-out as well.
        using var limit = new CancellationTokenSource(TimeOut > 0 ? TimeOut : DefaultConnectTimeout);
        _connecting = limit;
        try
        {
            IPAddress[] addresses = IPAddress.TryParse(host, out var literal)
                ? new[] { literal }
                : Dns.GetHostAddressesAsync(host, AddressFamily.InterNetwork, limit.Token).GetAwaiter().GetResult();
            addresses = Array.FindAll(addresses, a => a.AddressFamily == AddressFamily.InterNetwork);
            if (addresses.Length == 0)
                throw new SocketException((int)SocketError.HostNotFound);
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)
            {
                ReceiveTimeout = ReadWriteTimeOut,
                SendTimeout = ReadWriteTimeOut,
            };
            _downloadSocket = socket;
            if (_closed)
                throw new ObjectDisposedException(nameof(DGWebClient));
            socket.ConnectAsync(addresses, uri.Port, limit.Token).AsTask().GetAwaiter().GetResult();
            return socket;
        }
        catch (OperationCanceledException) when (_closed)
        {
            throw new ObjectDisposedException(nameof(DGWebClient));
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException(string.Format(CultureInfo.InvariantCulture, "connect to {0}:{1} timed out", host, uri.Port));
        }
        finally
        {
            _connecting = null;
        }
    }

    static void Send(Socket socket, byte[] bytes)
    {
        int sent = 0;
        while (sent < bytes.Length)
            sent += socket.Send(bytes, sent, bytes.Length - sent, SocketFlags.None);
    }

    // ---- header ------------------------------------------------------------------------------

    void ReadResponseHeader(Socket socket)
    {
        ResponseHeaders.Clear();
        HttpStatus = "";
        var state = ReadResponseHeadState.Normal;
        var line = new StringBuilder();
        bool statusLine = true;
        int total = 0;
        while (true)
        {
            int b = ReadByte(socket);
            if (b < 0)
                throw Failure("receive data error");
            if (++total > MAX_HEADER_SIZE)
                throw Failure("incorrect response header");
            switch (state)
            {
                case ReadResponseHeadState.Normal:
                    if (b == '\r')
                        state = ReadResponseHeadState.ReadyLineEnd;
                    else
                        Append(line, b);
                    break;
                case ReadResponseHeadState.ReadyLineEnd:
                    if (b != '\n')
                        throw Failure("incorrect response header");
                    CompleteLine(line.ToString(), statusLine);
                    line.Clear();
                    statusLine = false;
                    state = ReadResponseHeadState.LineEnd;
                    break;
                case ReadResponseHeadState.LineEnd:
                    if (b == '\r')
                        state = ReadResponseHeadState.ReadyHeaderEnd;
                    else if (b == '\n')
                        throw Failure("incorrect response header");
                    else
                    {
                        Append(line, b);
                        state = ReadResponseHeadState.Normal;
                    }
                    break;
                case ReadResponseHeadState.ReadyHeaderEnd:
                    if (b != '\n')
                        throw Failure("incorrect response header");
                    return;
            }
        }
    }

    static void Append(StringBuilder line, int b)
    {
        if (line.Length >= MAX_HEADER_LINE)
            throw Failure("incorrect response header");
        line.Append((char)b);
    }

    void CompleteLine(string line, bool statusLine)
    {
        if (statusLine)
        {
            var pieces = line.Split(' ');
            if (pieces.Length < 2)
                throw Failure("incorrect response header:" + line);
            HttpStatus = pieces[1].Trim();
            return;
        }
        int colon = line.IndexOf(':');
        if (colon < 0)
            throw Failure("incorrect response header:" + line);
        ResponseHeaders[line[..colon].Trim()] = line[(colon + 1)..].Trim();
    }

    // ---- body --------------------------------------------------------------------------------

    /// <summary>Exactly <paramref name="count"/> bytes into the file, reporting the running total after each receive.</summary>
    void ReadBody(Socket socket, Stream output, long count, long receivedBefore, long announced)
    {
        long received = 0;
        if (count == 0 && announced == 0)
            RaiseProgress(receivedBefore, announced);
        while (received < count)
        {
            int n = Read(socket, (int)Math.Min(BufferSize, count - received), out int offset);
            if (n == 0)
                throw Failure("receive error");
            output.Write(_buffer, offset, n);
            received += n;
            RaiseProgress(receivedBefore + received, announced);
        }
    }

    void Discard(Socket socket, long count)
    {
        try
        {
            long left = count;
            while (left > 0)
            {
                int n = Read(socket, (int)Math.Min(BufferSize, left), out _);
                if (n == 0)
                    return;
                left -= n;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The status failure is what gets reported.
        }
    }

    // Bytes of the receive buffer, refilled from the socket when it is used up; 0 when the peer closed.
    int Read(Socket socket, int max, out int offset)
    {
        if (_bufferPos >= _bufferLen)
        {
            _bufferPos = 0;
            _bufferLen = socket.Receive(_buffer, 0, _buffer.Length, SocketFlags.None);
            if (_bufferLen <= 0)
            {
                _bufferLen = 0;
                offset = 0;
                return 0;
            }
        }
        offset = _bufferPos;
        int n = Math.Min(max, _bufferLen - _bufferPos);
        _bufferPos += n;
        return n;
    }

    int ReadByte(Socket socket)
    {
        int n = Read(socket, 1, out int offset);
        return n == 0 ? -1 : _buffer[offset];
    }

    // ---- reports -----------------------------------------------------------------------------

    void RaiseProgress(long received, long total) =>
        DownloadProgressChanged?.Invoke(this, new QXDownloadProgressChangedEventArgs(received, total, 0, null));

    void RaiseCompleted(Exception? error)
    {
        try
        {
            DownloadFileCompleted?.Invoke(this, new AsyncCompletedEventArgs(error, false, null));
        }
        catch (Exception e)
        {
            Log.Error("download completion handler failed: " + e.Message);
        }
    }

    static IOException Failure(string message) => new(message);

    void CloseSocket()
    {
        var socket = Interlocked.Exchange(ref _downloadSocket, null);
        if (socket == null)
            return;
        try
        {
            socket.Close();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }
}
