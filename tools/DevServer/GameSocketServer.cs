/*
 * Listens on loopback and serves many clients at once, so code under test has a real TCP peer.
 * Start opens the listener and runs the accept loop, which hands each client to its own Serve
 * task. That task sends the greetings, then reads frames one by one, records each and sends back
 * what Reply returns. Received frames, open connections, pending waiters and the connection
 * counter are shared between tasks and guarded by one lock, which is not held across an await.
 * Disposal cancels the shared token, stops the listener and closes the clients, which ends the
 * loops.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace DevServer;

/// <summary>
/// A minimal game server on 127.0.0.1: frames of a 2-byte little-endian payload length and the payload,
/// in both directions. Each received frame is recorded; <see cref="Reply"/> gives the frames to answer it
/// with (by default the same payload back). Tests can push frames to every client and drop the links.
/// </summary>
public sealed class GameSocketServer : IAsyncDisposable
{
    /// <summary>
    /// Guards received, connections, waiters and nextId. Code that must await or call out copies
    /// what it needs under the lock and works on the copy.
    /// </summary>
    readonly object gate = new();
    readonly List<SocketFrame> received = new();
    readonly List<Connection> connections = new();
    /// <summary>
    /// Each entry pairs a total frame count with the task to complete once received reaches it.
    /// Entries are added by WaitForFramesAsync and removed by Record.
    /// </summary>
    readonly List<(int count, TaskCompletionSource done)> waiters = new();
    readonly CancellationTokenSource stopping = new();
    readonly Action<string>? log;
    TcpListener? listener;
    Task? acceptLoop;
    /// <summary>
    /// Only ever incremented, so it serves both as the source of connection ids, starting at 1, and
    /// as the number of connections accepted.
    /// </summary>
    int nextId;

    internal GameSocketServer(Action<string>? log) => this.log = log;

    public int Port { get; private set; }

    /// <summary>The frames to send back for a received payload; the default echoes it.</summary>
    public Func<byte[], IEnumerable<byte[]>> Reply { get; set; } = payload => [payload];

    /// <summary>Frames sent to each client as soon as it connects.</summary>
    public List<byte[]> Greeting { get; } = new();

    public int ConnectionCount
    {
        get { lock (gate) return connections.Count; }
    }

    /// <summary>Connections accepted since the start, closed ones included.</summary>
    public int AcceptedCount
    {
        get { lock (gate) return nextId; }
    }

    public IReadOnlyList<SocketFrame> Received
    {
        get { lock (gate) return received.ToArray(); }
    }

    internal void Start(int port)
    {
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        // Read back after Start because port 0 lets the system choose, and the real number is
        // known only once the listener is bound.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = Task.Run(AcceptLoop);
    }

    /// <summary>Completes once at least <paramref name="count"/> frames arrived (the time-out is a safety net).</summary>
    public async Task<IReadOnlyList<SocketFrame>> WaitForFramesAsync(int count, TimeSpan? timeout = null)
    {
        Task wait;
        lock (gate)
        {
            // The check and the registration below share one lock, so a frame cannot arrive
            // between them and leave the waiter asleep. The count is a total since the start, not
            // a number of further frames.
            if (received.Count >= count)
                return received.ToArray();
            // Without this option the waiting test could resume inside TrySetResult, on the Serve
            // task that is still handling the frame.
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            waiters.Add((count, done));
            wait = done.Task;
        }
        // Throws TimeoutException when the frames do not come in time, 30 seconds by default.
        await wait.WaitAsync(timeout ?? TimeSpan.FromSeconds(30));
        return Received;
    }

    /// <summary>Sends one frame to every connected client.</summary>
    public async Task SendToAllAsync(byte[] payload)
    {
        Connection[] targets;
        lock (gate)
            targets = connections.ToArray();
        foreach (var c in targets)
            await c.SendAsync(payload);
    }

    /// <summary>Closes every client connection, as a server that goes away would.</summary>
    public void DropClients()
    {
        Connection[] targets;
        lock (gate)
            targets = connections.ToArray();
        // Closing makes each Serve loop end, and that loop takes the connection off the list, so
        // ConnectionCount can fall a little after this method returns.
        foreach (var c in targets)
            c.Close();
    }

    /// <summary>The bytes of one frame on the wire.</summary>
    public static byte[] Frame(byte[] payload)
    {
        // The length header has 16 bits; a longer payload would wrap in the cast below and put the
        // stream out of step.
        if (payload.Length > ushort.MaxValue)
            throw new ArgumentException("a payload holds at most 65535 bytes", nameof(payload));
        var frame = new byte[payload.Length + 2];
        // A payload of 300 bytes gets the header 2C 01, since 300 is 0x012C and the low byte goes
        // first.
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)payload.Length);
        payload.CopyTo(frame, 2);
        return frame;
    }

    async Task AcceptLoop()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener!.AcceptTcpClientAsync(stopping.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            // Small frames leave at once instead of being held back to be merged with later ones.
            client.NoDelay = true;
            Connection connection;
            lock (gate)
            {
                connection = new Connection(++nextId, client);
                connections.Add(connection);
            }
            log?.Invoke($"[socket] connection {connection.Id} from {client.Client.RemoteEndPoint}");
            // Not awaited, so a slow or idle client does not keep the next one from being
            // accepted.
            _ = Task.Run(() => Serve(connection));
        }
    }

    async Task Serve(Connection connection)
    {
        try
        {
            foreach (var greeting in Greeting.ToArray())
                await connection.SendAsync(greeting);
            var stream = connection.Client.GetStream();
            var header = new byte[2];
            while (!stopping.IsCancellationRequested)
            {
                // False means the client closed its side, which ends the loop like any other
                // disconnect.
                if (!await ReadExactly(stream, header))
                    break;
                var payload = new byte[BinaryPrimitives.ReadUInt16LittleEndian(header)];
                // A length of 0 is a valid frame: nothing more is read and an empty payload is
                // recorded and answered.
                if (payload.Length > 0 && !await ReadExactly(stream, payload))
                    break;
                // Recorded before the answer is sent, so a test woken by this frame may run before
                // the client has its reply.
                Record(new SocketFrame(connection.Id, payload));
                foreach (var answer in Reply(payload))
                    await connection.SendAsync(answer);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
        {
        }
        finally
        {
            connection.Close();
            lock (gate)
                connections.Remove(connection);
            log?.Invoke($"[socket] connection {connection.Id} closed");
        }
    }

    /// <summary>
    /// TCP may deliver a frame in several pieces, so reads repeat until the buffer is full. Returns
    /// false if the stream ends first, even when part of the buffer was filled.
    /// </summary>
    async Task<bool> ReadExactly(NetworkStream stream, byte[] buffer)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(read), stopping.Token);
            if (n == 0)
                return false;
            read += n;
        }
        return true;
    }

    void Record(SocketFrame frame)
    {
        List<TaskCompletionSource> ready = new();
        lock (gate)
        {
            received.Add(frame);
            // Runs backwards so that RemoveAt does not shift entries still to be visited.
            for (int i = waiters.Count - 1; i >= 0; i--)
            {
                if (received.Count >= waiters[i].count)
                {
                    ready.Add(waiters[i].done);
                    waiters.RemoveAt(i);
                }
            }
        }
        foreach (var done in ready)
            done.TrySetResult();
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling first makes the loops treat the closing sockets as a normal end; the accept
        // loop is awaited before its token source is disposed.
        stopping.Cancel();
        listener?.Stop();
        DropClients();
        if (acceptLoop != null)
            await acceptLoop;
        stopping.Dispose();
    }

    sealed class Connection(int id, TcpClient client)
    {
        /// <summary>
        /// Replies from Serve and pushes from SendToAllAsync can meet on one connection; this lets
        /// one frame out at a time so their bytes do not mix.
        /// </summary>
        readonly SemaphoreSlim sendLock = new(1, 1);

        public int Id { get; } = id;
        public TcpClient Client { get; } = client;

        public async Task SendAsync(byte[] payload)
        {
            // Built outside the try, so an oversized payload throws to the caller, while a broken
            // link below is ignored and SendToAllAsync goes on to the next client.
            var frame = Frame(payload);
            await sendLock.WaitAsync();
            try
            {
                await Client.GetStream().WriteAsync(frame);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
            {
            }
            finally
            {
                sendLock.Release();
            }
        }

        int closed;

        public void Close()
        {
            // Both DropClients and the end of Serve call this; the exchange lets only the first
            // caller shut the socket down.
            if (Interlocked.Exchange(ref closed, 1) != 0)
                return;
            try
            {
                // Throws if the peer has already gone; that is caught so the client is still
                // disposed.
                Client.Client.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
            Client.Dispose();
        }
    }
}
