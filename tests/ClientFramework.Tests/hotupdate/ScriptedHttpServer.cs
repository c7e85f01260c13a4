/*
 * Plays back hand-written HTTP responses to a client under test. The constructor binds a port and
 * starts AcceptLoop, which gives each connection its own Serve task. Serve reads one request head,
 * records it in Requests, asks Answer for the reply and closes the connection. Dispose cancels the
 * token they all share, which ends the loop, pending reads and held connections.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ClientFramework.Tests.hotupdate;

/// <summary>
/// A loopback TCP server that answers every request with bytes the test writes by hand, then
/// closes; an answer of null holds the connection open without a word until disposal.
/// </summary>
public sealed class ScriptedHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so the real number is known only after Start.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stopping = new();
    readonly Task accepting;

    public ScriptedHttpServer(Func<string, byte[]?> answer)
    {
        Answer = answer;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        accepting = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// Latin-1 turns each character up to 255 into one byte, so the text's length equals the byte
    /// count.
    /// </summary>
    public ScriptedHttpServer(string answer) : this(_ => Encoding.Latin1.GetBytes(answer))
    {
    }

    /// <summary>
    /// Looked up for each request, so it can be swapped while the server runs. It is called on pool
    /// threads, possibly several at once.
    /// </summary>
    public Func<string, byte[]?> Answer { get; set; }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>Request texts (up to the empty line) in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    async Task AcceptLoop()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stopping.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            // Not awaited, so a connection held open does not keep the next one from being
            // accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = new StringBuilder();
                var one = new byte[1];
                // Reading single bytes stops exactly at the empty line; a request body stays
                // unread. The length cap ends the loop if that line never comes.
                while (!request.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && request.Length < 65536)
                {
                    if (await stream.ReadAsync(one, stopping.Token) == 0)
                        return;
                    request.Append((char)one[0]);
                }
                Requests.Enqueue(request.ToString());
                var bytes = Answer(request.ToString());
                if (bytes == null)
                {
                    await Task.Delay(Timeout.Infinite, stopping.Token);
                    return;
                }
                await stream.WriteAsync(bytes, stopping.Token);
                await stream.FlushAsync(stopping.Token);
                // Closing only the sending side marks the end of the answer for a client that got
                // no length.
                client.Client.Shutdown(SocketShutdown.Send);
                // Let the client read everything before the socket goes.
                await Task.Delay(50, stopping.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
            {
            }
        }
    }

    public void Dispose()
    {
        stopping.Cancel();
        listener.Stop();
        try
        {
            accepting.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        stopping.Dispose();
    }
}
