/*
 * Hosts a Kestrel server whose whole pipeline is one delegate, Serve, and leaves the content of
 * answers to derived classes. Serve works out the path name, lets internal paths straight through,
 * and otherwise records the request, takes a fault from the table and either calls Handle or plays
 * the fault. Corrupt and slow answers still run Handle, but into a buffer that is then altered or
 * paced. StartAsync must finish before Port and BaseUrl are meaningful. Disposal cancels a token
 * that releases held requests, then stops the host.
 */
using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace DevServer;

/// <summary>
/// One HTTP server on 127.0.0.1 (Kestrel), answering every request through <see cref="Handle"/>.
/// It records each request it receives and applies the bad answers of its <see cref="Faults"/> table
/// before the handler sees the request.
/// </summary>
public abstract class LoopbackHttpServer : IAsyncDisposable
{
    WebApplication? app;
    /// <summary>
    /// Cancelled on disposal to release requests held by the Hang fault, which would otherwise wait
    /// for their clients to give up.
    /// </summary>
    readonly CancellationTokenSource stopping = new();

    protected LoopbackHttpServer(string role, Action<string>? log)
    {
        Role = role;
        Log = log;
    }

    /// <summary>What this server is for ("cdn", "package-config", ...), used in log lines.</summary>
    public string Role { get; }

    public int Port { get; private set; }

    /// <summary>The base address, ending in "/": "http://127.0.0.1:PORT/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public FaultTable Faults { get; } = new();

    public RequestLog Requests { get; } = new();

    protected Action<string>? Log { get; }

    /// <summary>Answers a request that no fault intercepted. <paramref name="name"/> is the decoded path without leading slashes.</summary>
    protected abstract Task Handle(HttpContext context, string name);

    /// <summary>Paths the server answers without recording them (its own inspection endpoints).</summary>
    protected virtual bool IsInternal(string name) => false;

    public async Task StartAsync(int port)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(LoopbackHttpServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        // The owner decides when to stop; the host must not take over Ctrl-C.
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        // Bounds how long stopping waits for requests still running, such as a slow answer.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(IPAddress.Loopback, port);
        });
        var built = builder.Build();
        // This overload adds Serve as the final step of the pipeline and returns; it does not
        // block or start the host.
        built.Run(Serve);
        await built.StartAsync();
        app = built;
        // The bound addresses are read after the start, because with port 0 the real number exists
        // only then. There is one Listen call, so the first address is the right one.
        var addresses = built.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        Port = new Uri(addresses.First()).Port;
    }

    async Task Serve(HttpContext context)
    {
        // The target as the client sent it, with query and escapes untouched, is what gets
        // recorded; faults and handlers use the decoded path instead.
        string rawTarget = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path + context.Request.QueryString;
        string name = (context.Request.Path.Value ?? "").TrimStart('/');
        // Internal paths skip both the record and the fault table, so inspecting a server neither
        // adds to its requests nor uses up a limited fault, even one set for "*".
        if (IsInternal(name))
        {
            await Handle(context, name);
            return;
        }
        var request = RecordedRequest.From(context.Request.Method, rawTarget);
        // Added before the fault is applied, so requests that are refused, dropped or held appear
        // in the record too.
        Requests.Add(request);
        var fault = Faults.Take(name);
        Log?.Invoke($"[{Role}] {context.Request.Method} {Redact(rawTarget)}{(fault == FaultKind.None ? "" : " -> " + fault)}");
        switch (fault)
        {
            case FaultKind.None:
                await Handle(context, name);
                break;
            case FaultKind.NotFound:
                await WriteText(context, "not found", 404);
                break;
            case FaultKind.ServerError:
                await WriteText(context, "server error", 500);
                break;
            case FaultKind.Html:
                await WriteText(context, "<!DOCTYPE html><html><head><title>502 Bad Gateway</title></head><body><h1>Bad Gateway</h1></body></html>", 200, "text/html; charset=utf-8");
                break;
            case FaultKind.Empty:
                context.Response.StatusCode = 200;
                context.Response.ContentLength = 0;
                break;
            case FaultKind.Close:
                context.Abort();
                break;
            case FaultKind.Truncated:
                context.Response.StatusCode = 200;
                context.Response.ContentType = "application/octet-stream";
                // Announces 4096 bytes but sends 9, so the client is still waiting for the rest
                // when the connection drops.
                context.Response.ContentLength = 4096;
                await context.Response.Body.WriteAsync("truncated"u8.ToArray(), context.RequestAborted);
                // Pushes the headers and the partial body out before the abort, which could
                // otherwise discard them and look like the Close fault.
                await context.Response.Body.FlushAsync(context.RequestAborted);
                context.Abort();
                break;
            case FaultKind.Corrupt:
            case FaultKind.Slow:
                await Reshaped(context, name, fault);
                break;
            case FaultKind.Hang:
                // Either the client leaving or the server stopping ends the wait.
                using (var both = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping.Token))
                {
                    try
                    {
                        await Task.Delay(Timeout.Infinite, both.Token);
                    }
                    catch (OperationCanceledException)
                    {
                    }
                }
                // Returning without this would complete the request as an empty 200 when the
                // server stops.
                context.Abort();
                break;
        }
    }

    /// <summary>Bytes a second of a <see cref="FaultKind.Slow"/> answer, sent in tenths every 100 ms.</summary>
    public int SlowBytesPerSecond { get; set; } = DefaultSlowBytesPerSecond;

    public const int DefaultSlowBytesPerSecond = 2048;

    // The normal answer, taken whole and then sent with a changed byte or slowly.
    async Task Reshaped(HttpContext context, string name, FaultKind fault)
    {
        // Only the body is diverted: the handler's status and headers go to the real response. Its
        // Content-Length stays right, since neither fault changes the number of bytes.
        var original = context.Response.Body;
        using var captured = new MemoryStream();
        context.Response.Body = captured;
        try
        {
            await Handle(context, name);
        }
        finally
        {
            // Restored even when the handler throws, so the buffer is not left in place as the
            // response body after it is disposed.
            context.Response.Body = original;
        }
        byte[] body = captured.ToArray();
        if (fault == FaultKind.Corrupt)
        {
            // An empty body has no byte to change and goes out as it is. With 5 bytes, index 2 is
            // changed, and a value of 0x61 there becomes 0x60.
            if (body.Length > 0)
                body[body.Length / 2] ^= 0x01;
            await original.WriteAsync(body, context.RequestAborted);
            return;
        }
        // The default rate gives pieces of 204 bytes. The minimum of 1 keeps the loop advancing
        // for rates below 10.
        int piece = Math.Max(1, SlowBytesPerSecond / 10);
        // At 204 bytes a piece, a 500-byte body goes out as 204, 204 and 92 bytes with two pauses;
        // none follows the last piece.
        for (int sent = 0; sent < body.Length; sent += piece)
        {
            await original.WriteAsync(body.AsMemory(sent, Math.Min(piece, body.Length - sent)), context.RequestAborted);
            await original.FlushAsync(context.RequestAborted);
            if (sent + piece < body.Length)
                await Task.Delay(100, context.RequestAborted);
        }
    }

    /// <summary>Query values may carry tokens; the console log shows only the path.</summary>
    static string Redact(string rawTarget)
    {
        // "/a?x=1" is logged as "/a?...", and a target without a query is logged whole.
        int q = rawTarget.IndexOf('?');
        return q < 0 ? rawTarget : rawTarget[..q] + "?...";
    }

    protected static async Task WriteText(HttpContext context, string text, int status = 200, string contentType = "text/plain; charset=utf-8")
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        // Counted in encoded bytes, not characters, because the two differ as soon as the text is
        // not pure ASCII.
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
    }

    public async ValueTask DisposeAsync()
    {
        // Must come before StopAsync, which waits for running requests: a held one would use up
        // the whole shutdown time-out.
        stopping.Cancel();
        if (app != null)
        {
            try
            {
                await app.StopAsync();
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
            }
            await app.DisposeAsync();
            app = null;
        }
        stopping.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Finishes both calls at once and hooks no signals, so starting and stopping the host depend
    /// only on StartAsync and DisposeAsync.
    /// </summary>
    sealed class QuietLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
