using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Engine;

namespace ClientFramework;

/// <summary>
/// The TCP link to the game server. Connecting runs off the main thread (name lookup and connect
/// together give up after <see cref="ConnectTimeoutMs"/>); once connected a network thread sends the
/// queued buffers and polls for data every 100 ms, cuts the byte stream into frames of a 2-byte
/// little-endian length and a payload, and posts each payload as an event for the main thread.
/// </summary>
public class SocketClient
{
    public const int MAX_READ = 8192;
    private const int PollMs = 100;

    /// <summary>How long a connect (name lookup included) may take before it counts as failed.</summary>
    public static int ConnectTimeoutMs = 10000;

    private TcpClient? client;
    private NetworkStream? outStream;
    private Thread? netThread;
    private NetLink? link;
    private string sHost = "";
    private int nPort;
    private int sockteClientState;

    // Guards the client, stream and thread fields; never held while waiting for the network thread.
    private readonly object gate = new();

    public netState State
    {
        get => (netState)Volatile.Read(ref sockteClientState);
        set => Volatile.Write(ref sockteClientState, (int)value);
    }

    public void OnRemove() => Close();

    /// <summary>True when there is no TCP client or it is not connected.</summary>
    public bool IsDisconnect()
    {
        lock (gate)
        {
            return client == null || !client.Connected;
        }
    }

    public void SendConnect() => ConnectServer(AppConst.SocketAddress, AppConst.SocketPort);

    public void SendMessage(ByteBuffer buffer) => NetworkManager.Enqueue(buffer);

    /// <summary>Starts connecting; the outcome arrives later as event 101 or 103.</summary>
    public void ConnectServer(string host, int port)
    {
        int attempt = Shutdown();
        _ = Task.Run(() => ConnectAsync(host, port, attempt));
    }

    private int connectAttempt;

    private bool IsCurrent(int attempt)
    {
        lock (gate)
        {
            return attempt == connectAttempt;
        }
    }

    private async Task ConnectAsync(string host, int port, int attempt)
    {
        using var timeout = new CancellationTokenSource(ConnectTimeoutMs);
        IPAddress[] address;
        TcpClient tcp;
        try
        {
            address = await Dns.GetHostAddressesAsync(host ?? "", timeout.Token);
            if (address.Length == 0)
            {
                Log.Error("address.Length == 0");
                return;
            }
            tcp = new TcpClient(address[0].AddressFamily == AddressFamily.InterNetworkV6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork)
            {
                NoDelay = true,
            };
        }
        catch (Exception e)
        {
            if (IsCurrent(attempt))
            {
                Close();
                Log.Error(e is OperationCanceledException ? "looking up " + host + " took too long" : e.Message);
            }
            return;
        }
        lock (gate)
        {
            if (attempt != connectAttempt)
            {
                tcp.Dispose();
                return;
            }
            client = tcp;
            sHost = host ?? "";
            nPort = port;
        }
        bool connected;
        try
        {
            await tcp.ConnectAsync(address[0], port, timeout.Token);
            connected = tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException or ArgumentException)
        {
            connected = false;
        }
        OnConnect(tcp, attempt, connected);
    }

    private bool Stale(TcpClient tcp, int attempt) => attempt != connectAttempt || client != tcp;

    /// <summary>The connect outcome, on a pool thread. Outcomes of abandoned connects are dropped.</summary>
    private void OnConnect(TcpClient tcp, int attempt, bool connected)
    {
        NetworkStream? stream = null;
        Thread? old = null;
        lock (gate)
        {
            if (Stale(tcp, attempt))
            {
                CloseQuietly(tcp);
                return;
            }
            if (connected)
            {
                try
                {
                    stream = tcp.GetStream();
                }
                catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
                {
                    connected = false;
                }
            }
            if (!connected)
            {
                client = null;
            }
            else
            {
                outStream = stream;
                old = netThread;
                if (link != null)
                {
                    link.Stop = true;
                }
                netThread = null;
                link = null;
            }
        }
        if (!connected)
        {
            CloseQuietly(tcp);
            if (State == netState.ToConnect)
            {
                NetworkManager.AddEvent(Protocal.Disconnect, new ByteBuffer());
            }
            State = netState.None;
            return;
        }
        if (old != null)
        {
            State = netState.DisConnected;
            Join(old);
        }
        lock (gate)
        {
            if (Stale(tcp, attempt))
            {
                CloseQuietly(tcp);
                return;
            }
            var l = new NetLink(tcp, stream!);
            var thread = new Thread(() => Loop(l)) { IsBackground = true, Name = "socket link" };
            link = l;
            netThread = thread;
            NetworkManager.AddEvent(Protocal.Connect, new ByteBuffer());
            State = netState.Connected;
            thread.Start();
        }
    }

    /// <summary>Closes the link and waits (at most one poll) for the network thread to end. Any thread.</summary>
    public void Close() => Shutdown();

    /// <summary>Drops the client and abandons any connect under way; stops the network thread. The new attempt number.</summary>
    private int Shutdown()
    {
        TcpClient? tcp;
        Thread? t;
        int attempt;
        lock (gate)
        {
            tcp = client;
            client = null;
            outStream = null;
            attempt = ++connectAttempt;
            // The thread is told first, so the close below does not read as a lost link.
            if (link != null)
            {
                link.Stop = true;
            }
            t = netThread;
            netThread = null;
            link = null;
        }
        CloseQuietly(tcp);
        if (t != null)
        {
            State = netState.DisConnected;
            Join(t);
        }
        return attempt;
    }

    private static void Join(Thread t)
    {
        if (t != Thread.CurrentThread)
        {
            t.Join();
        }
    }

    private static void CloseQuietly(TcpClient? tcp)
    {
        if (tcp == null)
        {
            return;
        }
        try
        {
            tcp.Close();
        }
        catch (Exception)
        {
            // Closing a broken socket has nothing left to report.
        }
    }

    // ---- network thread ----------------------------------------------------------------------------

    /// <summary>One connection as the network thread sees it.</summary>
    private sealed class NetLink(TcpClient tcp, NetworkStream stream)
    {
        public readonly TcpClient Tcp = tcp;
        public readonly NetworkStream Stream = stream;
        // Each connection cuts its own stream: bytes left by an earlier one never prefix a new frame.
        public readonly FrameAccumulator Frames = new();
        public volatile bool Stop;
    }

    private void Loop(NetLink l)
    {
        var buffers = new List<ByteBuffer>();
        while (!l.Stop)
        {
            var state = State;
            if (state == netState.DisConnected)
            {
                break;
            }
            if (state == netState.Connected)
            {
                try
                {
                    NetworkManager.TakeSendBuffers(buffers);
                    foreach (var b in buffers)
                    {
                        if (l.Stop)
                        {
                            b.Close();
                            continue;
                        }
                        Send(l, b);
                    }
                    buffers.Clear();
                    if (!l.Stop && l.Stream.CanRead && l.Tcp.Client.Poll(0, SelectMode.SelectRead))
                    {
                        var bytes = new byte[MAX_READ];
                        int n = l.Stream.Read(bytes, 0, MAX_READ);
                        if (n == 0)
                        {
                            Lost(l, DisType.Disconnect, "the server closed the connection");
                            return;
                        }
                        l.Frames.Append(bytes, n, PostFrame);
                    }
                }
                catch (Exception e)
                {
                    // Whatever went wrong, the thread ends with the link rather than taking the process down.
                    foreach (var b in buffers)
                    {
                        b.Close();
                    }
                    buffers.Clear();
                    if (!l.Stop)
                    {
                        Lost(l, DisType.Exception, e.Message);
                    }
                    return;
                }
            }
            Thread.Sleep(PollMs);
        }
    }

    /// <summary>The server went away or the socket failed: the link ends and the scripts hear of it.</summary>
    private void Lost(NetLink l, DisType kind, string reason)
    {
        lock (gate)
        {
            if (link != l)
            {
                return;
            }
            link = null;
            netThread = null;
            if (client == l.Tcp)
            {
                client = null;
                outStream = null;
            }
        }
        State = netState.DisConnected;
        CloseQuietly(l.Tcp);
        int id = kind == DisType.Exception ? Protocal.Exception : Protocal.Disconnect;
        var b = new byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)id);
        NetworkManager.AddEvent(id, new ByteBuffer(b));
        Log.Error("Connection was closed by the server:>" + reason + " Distype:>" + kind);
    }

    private static void PostFrame(byte[] payload) => NetworkManager.AddEvent(Protocal.ProtobuffMessage, new ByteBuffer(payload));

    private void Send(NetLink l, ByteBuffer buffer)
    {
        try
        {
            byte[] payload;
            try
            {
                payload = buffer.ToBytes();
            }
            catch (InvalidOperationException e)
            {
                Log.Error("socket message dropped: " + e.Message);
                return;
            }
            // A longer payload would carry a cut length and desynchronise the server.
            if (payload.Length > ushort.MaxValue)
            {
                Log.Error($"socket message of {payload.Length} bytes dropped: a frame carries at most {ushort.MaxValue}");
                return;
            }
            if (!l.Tcp.Connected)
            {
                Log.Error("client.connected----->>false ip:" + sHost + " port:" + nPort);
                return;
            }
            var frame = new byte[payload.Length + 2];
            BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)payload.Length);
            payload.CopyTo(frame, 2);
            l.Stream.Write(frame, 0, frame.Length);
        }
        finally
        {
            buffer.Close();
        }
    }
}
