namespace Engine.Web;

/// <summary>Carries one HTTP exchange off the main thread; swapped in tests for a scripted one.</summary>
public interface IHttpTransport
{
    /// <summary>
    /// Sends the request and reads the whole answer. Any answer with a status is a result, whatever
    /// the code; a transport failure throws. <paramref name="progress"/> gets the share of the body read.
    /// </summary>
    Task<HttpTransportResponse> SendAsync(HttpTransportRequest request, Action<float>? progress, CancellationToken cancel);
}
