using System.Globalization;

namespace ClientFramework;

/// <summary>
/// The time-outs every content GET keeps: one for the answer (connection and headers), one for each
/// read of the body, so a slow but steady link still completes and a silent one fails.
/// </summary>
internal static class TimedHttp
{
    /// <summary>Sends the request and waits for its headers; a time-out or an error status throws.</summary>
    public static async Task<HttpResponseMessage> AnswerAsync(HttpClient client, HttpRequestMessage request, int answerTimeoutMs, CancellationToken cancel)
    {
        HttpResponseMessage response;
        using (var answer = CancellationTokenSource.CreateLinkedTokenSource(cancel))
        {
            answer.CancelAfter(answerTimeoutMs);
            try
            {
                response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, answer.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                throw new TimeoutException("The operation has timed out.");
            }
        }
        if (!response.IsSuccessStatusCode)
        {
            var status = response.StatusCode;
            string text = string.Format(CultureInfo.InvariantCulture, "The remote server returned an error: ({0}) {1}.", (int)status, response.ReasonPhrase);
            response.Dispose();
            throw new HttpRequestException(text, null, status);
        }
        return response;
    }

    /// <summary>One read of a body; 0 at its end. A read that waits longer than the time-out throws.</summary>
    public static async ValueTask<int> ReadAsync(Stream body, Memory<byte> into, int readTimeoutMs, CancellationToken cancel)
    {
        using var read = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        read.CancelAfter(readTimeoutMs);
        try
        {
            return await body.ReadAsync(into, read.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new TimeoutException("The read operation has timed out.");
        }
    }
}
