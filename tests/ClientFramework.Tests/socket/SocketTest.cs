/*
 * Provides the base for socket tests: a headless engine, dev servers with a game socket, and a
 * network manager aimed at that socket. The manager's pump sends DISPATCH_MESSAGE,
 * RecordingDispatch stores each one in a static list, and the helpers wait on that list or on the
 * server's received frames while running engine frames. Because the list, the queues and the
 * settings are static, the constructor clears or sets them and Dispose restores them for the next
 * test.
 */
using ClientFramework;
using DevServer;
using Engine;

namespace ClientFramework.Tests.Socket;

/// <summary>Records each "DispatchMessage" the socket pump sends.</summary>
public sealed class RecordingDispatch : ControllerCommand
{
    /// <summary>
    /// Shared by the whole process, so the fixture's constructor must empty it before a test counts
    /// events.
    /// </summary>
    public static readonly List<(int id, byte[] bytes, int thread)> Events = new();

    public override void Execute(IMessage message)
    {
        var (id, buffer) = (KeyValuePair<int, ByteBuffer>)message.Body!;
        Events.Add((id, buffer.ToBytes(), Environment.CurrentManagedThreadId));
    }
}

/// <summary>A headless engine with the dev servers' game socket and a network manager pointed at it; socket events are recorded.</summary>
public abstract class SocketTest : FrameworkFixture
{
    protected readonly DevServers Servers;
    protected readonly GameSocketServer Server;
    protected readonly NetworkManager Net;
    private protected readonly LogCapture Logs = new();
    protected readonly int MainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>
    /// Pass false to leave the recorder unregistered; Connect, Ids and Events then have nothing to
    /// work with.
    /// </summary>
    protected SocketTest(bool record = true)
    {
        NetworkManager.ClearQueues();
        RecordingDispatch.Events.Clear();
        // Started through Task.Run so that the blocking wait does not hold up continuations that
        // would otherwise need this thread.
        Servers = Task.Run(() => DevServers.StartAsync()).GetAwaiter().GetResult();
        Server = Servers.Socket!;
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = Servers.SocketPort;
        if (record)
        {
            AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(RecordingDispatch));
        }
        AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        Net = AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network)!;
    }

    protected static List<(int id, byte[] bytes, int thread)> Events => RecordingDispatch.Events;

    protected IEnumerable<int> Ids => Events.Select(e => e.id);

    protected bool RunUntil(Func<bool> condition, int seconds = 20) => Host.RunUntilReal(condition, TimeSpan.FromSeconds(seconds));

    /// <summary>The frames the server received, once there are at least n (frames run meanwhile).</summary>
    protected IReadOnlyList<SocketFrame> Frames(int n)
    {
        // Waits for at least n frames, so the returned list can hold more.
        if (!RunUntil(() => Server.Received.Count >= n))
        {
            throw new TimeoutException("the server did not receive " + n + " frames");
        }
        return Server.Received;
    }

    protected void Connect()
    {
        // Counting first makes a repeated call wait for its own event: with one Connect already
        // recorded, it returns only at the second.
        int before = Events.Count(e => e.id == Protocal.Connect);
        Net.SendConnect();
        if (!RunUntil(() => Events.Count(e => e.id == Protocal.Connect) > before))
        {
            throw new TimeoutException("no connect event");
        }
    }

    protected static ByteBuffer Message(Action<ByteBuffer> write)
    {
        var b = new ByteBuffer();
        write(b);
        return b;
    }

    public override void Dispose()
    {
        // The link is closed while the server still runs. The queues are cleared after the base
        // teardown, so anything queued during it is dropped too.
        Net.CloseConnect();
        SocketClient.ConnectTimeoutMs = 10000;
        Logs.Dispose();
        Servers.Dispose();
        base.Dispose();
        NetworkManager.ClearQueues();
        AppConst.ResetToDefaults();
    }
}
