using System.Text;

namespace Engine.Web;

/// <summary>
/// One HTTP request: a GET, a urlencoded UTF-8 form POST or a POST of raw bytes. <see cref="Send"/>
/// runs it off the main thread through <see cref="Transport"/>; <see cref="IsDone"/> and the results
/// change only in the frame's pump phase, so a task waiting on the operation resumes at a fixed
/// point. <see cref="Error"/> is null on success, the transport's text on a failure,
/// "HTTP/1.1 code reason" for an answer that is not 2xx, "aborted" after <see cref="Abort"/> and
/// "timeout" when <see cref="TimeoutSeconds"/> ran out.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string FormContentType = "application/x-www-form-urlencoded";

    static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    readonly object _gate = new();
    readonly Dictionary<string, string> _requestHeaders;
    CancellationTokenSource? _cancel;
    WebRequestOp? _op;
    bool _aborted;
    bool _timedOut;

    /// <summary>The transport of new sends; the platform client unless a test swaps it.</summary>
    public static IHttpTransport Transport { get; set; } = HttpClientTransport.Shared;

    WebRequest(string method, string url, byte[]? body, IReadOnlyDictionary<string, string>? headers)
    {
        Method = method;
        Url = url;
        UploadBytes = body;
        _requestHeaders = headers == null
            ? new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
            : new Dictionary<string, string>(headers, StringComparer.OrdinalIgnoreCase);
    }

    public static WebRequest Get(string url) => new("GET", url, null, null);

    /// <summary>A POST of the fields as application/x-www-form-urlencoded UTF-8, in the order given.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var request = new WebRequest("POST", url, EncodeForm(fields), null);
        request._requestHeaders["Content-Type"] = FormContentType;
        return request;
    }

    public static WebRequest PostBytes(string url, byte[] bytes, IReadOnlyDictionary<string, string>? headers = null)
        => new("POST", url, bytes ?? Array.Empty<byte>(), headers);

    public static byte[] EncodeForm(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var text = new StringBuilder();
        foreach (var (key, value) in fields ?? Array.Empty<KeyValuePair<string, string>>())
        {
            if (text.Length > 0)
                text.Append('&');
            text.Append(EscapeFormPart(key)).Append('=').Append(EscapeFormPart(value));
        }
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    static string EscapeFormPart(string? s) => Uri.EscapeDataString(s ?? "").Replace("%20", "+", StringComparison.Ordinal);

    public string Method { get; }
    public string Url { get; }

    /// <summary>The body sent (null for a GET).</summary>
    public byte[]? UploadBytes { get; }

    public IReadOnlyDictionary<string, string> RequestHeaders => _requestHeaders;

    public void SetRequestHeader(string name, string value)
    {
        if (_op != null)
        {
            Log.Warning($"WebRequest: header '{name}' set after the request was sent; it is ignored");
            return;
        }
        _requestHeaders[name] = value;
    }

    /// <summary>A safety net in real seconds; 0 means none.</summary>
    public float TimeoutSeconds { get; set; }

    public bool IsSent => _op != null;
    public bool IsDone => _op?.IsDone ?? false;
    public string? Error { get; private set; }
    public long ResponseCode { get; private set; }
    public byte[]? Bytes { get; private set; }

    /// <summary>The answer as UTF-8 text (a leading byte-order mark dropped); null before it is done.</summary>
    public string? Text { get; private set; }

    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = NoHeaders;

    public float Progress => _op?.Progress ?? 0f;

    /// <summary>Starts the request once; later calls give the same operation.</summary>
    public AsyncOp Send()
    {
        lock (_gate)
        {
            if (_op != null)
                return _op;
            _op = new WebRequestOp(this);
            if (_aborted)
            {
                _op.Complete("aborted");
                return _op;
            }
            _cancel = new CancellationTokenSource();
            if (TimeoutSeconds > 0)
                _cancel.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        }
        var op = _op;
        var token = _cancel.Token;
        var message = new HttpTransportRequest(Method, Url, UploadBytes, new Dictionary<string, string>(_requestHeaders, StringComparer.OrdinalIgnoreCase));
        var transport = Transport;
        Task.Run(async () =>
        {
            try
            {
                var response = await transport.SendAsync(message, p => op.Progress = p, token).ConfigureAwait(false);
                op.Finish(response, response.StatusCode is >= 200 and < 300 ? null : $"HTTP/1.1 {response.StatusCode} {response.ReasonPhrase}".TrimEnd());
            }
            catch (Exception e)
            {
                op.Finish(null, FailureText(e));
            }
        });
        return op;
    }

    string FailureText(Exception e)
    {
        lock (_gate)
        {
            if (_aborted)
                return "aborted";
            if (e is OperationCanceledException && _cancel?.IsCancellationRequested == true)
            {
                _timedOut = true;
                return "timeout";
            }
        }
        return (e is AggregateException a ? a.GetBaseException() : e).Message;
    }

    /// <summary>True when the engine's own time-out ended the request.</summary>
    public bool TimedOut => _timedOut;

    /// <summary>Ends a running request with "aborted" (in the next pump phase); nothing once it is done.</summary>
    public void Abort()
    {
        lock (_gate)
        {
            if (_aborted || _op is { IsDone: true })
                return;
            _aborted = true;
            _cancel?.Cancel();
        }
    }

    public void Dispose()
    {
        Abort();
        lock (_gate)
        {
            _cancel?.Dispose();
            _cancel = null;
        }
    }

    void Publish(HttpTransportResponse? response, string? error)
    {
        Error = error;
        if (response == null)
            return;
        ResponseCode = response.StatusCode;
        ResponseHeaders = response.Headers;
        Bytes = response.Body;
        var body = response.Body.AsSpan();
        if (body.StartsWith(Encoding.UTF8.Preamble))
            body = body[3..];
        Text = Encoding.UTF8.GetString(body);
    }

    // Publishes the answer on the main thread, just before IsDone flips.
    sealed class WebRequestOp : AsyncOp
    {
        readonly WebRequest _owner;
        HttpTransportResponse? _response;
        string? _error;

        public WebRequestOp(WebRequest owner) => _owner = owner;

        public void Finish(HttpTransportResponse? response, string? error)
        {
            _response = response;
            _error = error;
            Complete(error);
        }

        protected override void OnBeforeDone() => _owner.Publish(_response, _error ?? (_response == null && _owner._aborted ? "aborted" : null));
    }
}
