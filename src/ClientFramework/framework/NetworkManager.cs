using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// The socket link to the game server, as the scripts drive it: they set the address, connect,
/// send buffers and poll <see cref="IsDisconnect"/>; each frame the events posted by the link (connect,
/// loss, every received payload) go to "DispatchMessage" in posting order.
/// </summary>
[LuaExposed]
public class NetworkManager : Manager
{
    private SocketClient? socket;

    private static Queue<KeyValuePair<int, ByteBuffer>> s_events = new();
    private static Queue<ByteBuffer> s_toSend = new();
    private static readonly object s_eventLock = new();
    private static readonly object s_sendLock = new();

    /// <summary>
    /// Events waiting for the main thread: a copy taken under the lock, as the network thread adds to
    /// the queue meanwhile; setting one replaces the queue (null empties it).
    /// </summary>
    public static Queue<KeyValuePair<int, ByteBuffer>> sEvents
    {
        get { lock (s_eventLock) return new Queue<KeyValuePair<int, ByteBuffer>>(s_events); }
        set { lock (s_eventLock) s_events = value ?? new(); }
    }

    /// <summary>Buffers waiting for the network thread, read and replaced like <see cref="sEvents"/>.</summary>
    public static Queue<ByteBuffer> toSendBuffers
    {
        get { lock (s_sendLock) return new Queue<ByteBuffer>(s_toSend); }
        set { lock (s_sendLock) s_toSend = value ?? new(); }
    }

    private SocketClient SocketClient => socket ??= new SocketClient();

    /// <summary>The link's state, for tests and diagnostics.</summary>
    public netState State => SocketClient.State;

    protected override void OnCreate() => socket = new SocketClient();

    /// <summary>Starts the scripts' side of the link: Network.Start.</summary>
    [LuaMember]
    public void OnInit() => CallMethod("Start");

    [LuaMember]
    public void Unload() => CallMethod("Unload");

    /// <summary>Calls Network.&lt;func&gt; with the arguments.</summary>
    [LuaMember]
    public object?[]? CallMethod(string func, params object?[] args) => Util.CallMethod("Network", func, args);

    /// <summary>Connects to AppConst.SocketAddress : AppConst.SocketPort, closing a live link first.</summary>
    [LuaMember]
    public void SendConnect()
    {
        var s = SocketClient;
        if (s.State == netState.Connected)
        {
            s.Close();
        }
        s.State = netState.ToConnect;
        s.SendConnect();
    }

    [LuaMember]
    public void SendMessage(ByteBuffer? buffer)
    {
        if (buffer == null)
        {
            Log.Error("NetworkManager.SendMessage: no buffer");
            return;
        }
        Enqueue(buffer);
    }

    [LuaMember]
    public void CloseConnect() => socket?.Close();

    [LuaMember]
    public bool IsDisconnect() => socket == null || socket.IsDisconnect();

    /// <summary>Queues an event for the main thread; any thread.</summary>
    public static void AddEvent(int _event, ByteBuffer data)
    {
        lock (s_eventLock)
        {
            s_events.Enqueue(new KeyValuePair<int, ByteBuffer>(_event, data));
        }
    }

    internal static void Enqueue(ByteBuffer buffer)
    {
        lock (s_sendLock)
        {
            s_toSend.Enqueue(buffer);
        }
    }

    /// <summary>Moves every waiting buffer, oldest first, into the list (network thread).</summary>
    internal static void TakeSendBuffers(List<ByteBuffer> into)
    {
        lock (s_sendLock)
        {
            while (s_toSend.Count > 0)
            {
                into.Add(s_toSend.Dequeue());
            }
        }
    }

    /// <summary>Drops queued events and buffers (a fresh run in tests).</summary>
    internal static void ClearQueues()
    {
        lock (s_eventLock)
        {
            s_events.Clear();
        }
        lock (s_sendLock)
        {
            s_toSend.Clear();
        }
    }

    protected override void OnUpdate()
    {
        List<KeyValuePair<int, ByteBuffer>>? batch = null;
        lock (s_eventLock)
        {
            if (s_events.Count == 0)
            {
                return;
            }
            batch = new List<KeyValuePair<int, ByteBuffer>>(s_events.Count);
            while (s_events.Count > 0)
            {
                batch.Add(s_events.Dequeue());
            }
        }
        // Dispatched without the lock: a handler that closes or reconnects waits for the network
        // thread, which may itself be waiting to post.
        foreach (var ev in batch)
        {
            try
            {
                facade.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, ev);
            }
            catch (Exception e)
            {
                Log.Exception(e, "socket event " + ev.Key);
            }
        }
    }

    protected override void OnDestroy()
    {
        Log.Info("~NetworkManager was destroy");
        if (socket != null)
        {
            socket.State = netState.ToDisconnect;
            socket.OnRemove();
            socket = null;
        }
    }
}
