/*
 * Drives the network manager's TCP link over loopback and checks what reaches the event queue, the
 * state flags and the log. The base fixture starts the servers, adds the manager and records its
 * events as (id, bytes, thread). SendConnect returns before the outcome is known, so a test starts
 * an action, runs frames until the expected event or log line shows up, and only then asserts.
 * Where an event must not come, extra frames are run first to give a stray one time to surface.
 * Tests that need exact control of the bytes or of a failing connect bring their own listener.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using ClientFramework;
using DevServer;
using Engine;
using Xunit;

namespace ClientFramework.Tests.Socket;

public class SocketLinkTests : SocketTest
{
    [Fact]
    public void FramesTravelBothWays()
    {
        Assert.True(Net.IsDisconnect());
        Connect();
        Assert.False(Net.IsDisconnect());
        Assert.Equal(netState.Connected, Net.State);
        Assert.Empty(Events.Single(e => e.id == Protocal.Connect).bytes);

        Net.SendMessage(Message(b => b.WriteString("abc")));
        Net.SendMessage(Message(b => b.WriteInt(1)));
        Net.SendMessage(new ByteBuffer());
        // WriteString puts a two-byte length, low byte first, before the text, so "abc" becomes
        // 0300 616263; WriteInt(1) is four bytes, low byte first. The empty buffer still travels
        // as a frame of its own with no payload.
        var frames = Frames(3);
        Assert.Equal(new[] { "0300616263", "01000000", "" }, frames.Select(f => Convert.ToHexString(f.Payload)));

        // The server echoes each frame: one 106 event per payload, in order, pumped on the main thread.
        Assert.True(RunUntil(() => Events.Count(e => e.id == Protocal.ProtobuffMessage) >= 2));
        // Only the first two echoes are compared below, so the test leaves open whether the empty
        // frame raises an event.
        Host.RunFrames(3);
        var received = Events.Where(e => e.id == Protocal.ProtobuffMessage).ToList();
        Assert.Equal(new[] { "0300616263", "01000000" }, received.Take(2).Select(e => Convert.ToHexString(e.bytes)));
        Assert.All(Events, e => Assert.Equal(MainThreadId, e.thread));
    }

    [Fact]
    public void SplitAndCoalescedFramesArriveWholeAndInOrder()
    {
        using var raw = new RawServer();
        AppConst.SocketPort = raw.Port;
        Net.SendConnect();
        var stream = raw.Accept();
        Assert.True(RunUntil(() => Ids.Contains(Protocal.Connect)));

        // Two frames and the first byte of a third in one write, then the rest in pieces.
        stream.Write(Convert.FromHexString("0200AAAA0100BB04"));
        stream.Flush();
        // Each frame is a two-byte length, low byte first, then the payload: 0200 AAAA and 0100 BB
        // are complete, while the lone 04 is half a header and must not raise an event yet.
        Assert.True(RunUntil(() => Events.Count(e => e.id == Protocal.ProtobuffMessage) == 2));
        // 00 completes the header begun by 04, giving length 4; CCDD and EEFF then fill the
        // payload. Frames run between the writes so that the reader meets the pieces separately.
        foreach (var piece in new[] { "00", "CCDD", "EEFF" })
        {
            stream.Write(Convert.FromHexString(piece));
            stream.Flush();
            Host.RunFrames(2);
        }
        // 20000 bytes still fit the two-byte length. The small frame sent right behind proves that
        // the reader ended the large one at the right byte.
        var big = Enumerable.Range(0, 20000).Select(i => (byte)i).ToArray();
        stream.Write(GameSocketServer.Frame(big));
        stream.Write(GameSocketServer.Frame("tail"u8.ToArray()));
        Assert.True(RunUntil(() => Events.Count(e => e.id == Protocal.ProtobuffMessage) == 5));
        var payloads = Events.Where(e => e.id == Protocal.ProtobuffMessage).Select(e => e.bytes).ToList();
        Assert.Equal("AAAA", Convert.ToHexString(payloads[0]));
        Assert.Equal("BB", Convert.ToHexString(payloads[1]));
        Assert.Equal("CCDDEEFF", Convert.ToHexString(payloads[2]));
        Assert.Equal(big, payloads[3]);
        Assert.Equal("tail", Encoding.UTF8.GetString(payloads[4]));
    }

    [Fact]
    public void ARefusedConnectPostsDisconnectAndLeavesTheStateNone()
    {
        // Port 0 lets the system pick a free port; stopping the listener leaves nobody on it, so
        // the connect is refused rather than left hanging.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        AppConst.SocketPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        Net.SendConnect();
        Assert.True(RunUntil(() => Ids.Contains(Protocal.Disconnect)));
        Assert.Equal(netState.None, Net.State);
        Assert.True(Net.IsDisconnect());
        Assert.Equal(new[] { Protocal.Disconnect }, Ids);
        // A connect that failed carries no body, unlike the loss of a working link, whose body
        // starts with the event id.
        Assert.Empty(Events[0].bytes);
    }

    [Fact]
    public void AConnectThatIsNeverAnsweredTimesOut()
    {
        // A listener whose one-place queue is taken: the kernel leaves further connects unanswered.
        using var full = new System.Net.Sockets.Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        full.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        full.Listen(0);
        int port = ((IPEndPoint)full.LocalEndPoint!).Port;
        using var filler = new TcpClient();
        filler.Connect(IPAddress.Loopback, port);

        // The timeout is static and must stay well below the 20 seconds RunUntil waits; the
        // fixture's Dispose puts it back.
        SocketClient.ConnectTimeoutMs = 300;
        AppConst.SocketPort = port;
        Net.SendConnect();
        Assert.True(RunUntil(() => Ids.Contains(Protocal.Disconnect)));
        Assert.Equal(netState.None, Net.State);
        Assert.True(Net.IsDisconnect());
    }

    [Fact]
    public void ANameThatDoesNotResolveIsLoggedAndPostsNothing()
    {
        SocketClient.ConnectTimeoutMs = 2000;
        AppConst.SocketAddress = "no-such-host.invalid";
        Net.SendConnect();
        Assert.True(RunUntil(() => Logs.Errors.Any()));
        // The error may be logged before an event would be pumped, so a few more frames run before
        // the list is taken as empty.
        Host.RunFrames(5);
        Assert.Empty(Events);
        Assert.True(Net.IsDisconnect());
    }

    [Fact]
    public void AServerThatGoesAwayIsNoticed()
    {
        Connect();
        Server.DropClients();
        Assert.True(RunUntil(() => Ids.Contains(Protocal.Disconnect)));
        Assert.True(Net.IsDisconnect());
        // Losing an established link ends in DisConnected, whereas a connect that never succeeded
        // leaves None.
        Assert.Equal(netState.DisConnected, Net.State);
        var lost = Events.Single(e => e.id == Protocal.Disconnect);
        Assert.Equal((ushort)Protocal.Disconnect, new ByteBuffer(lost.bytes).ReadShort());
        Assert.Contains(Logs.Errors, e => e.StartsWith("Connection was closed by the server:>", StringComparison.Ordinal) && e.EndsWith(" Distype:>Disconnect", StringComparison.Ordinal));

        // The scripts may connect again.
        Connect();
        Assert.False(Net.IsDisconnect());
    }

    [Fact]
    public void CloseConnectEndsTheLinkQuietly()
    {
        Connect();
        Net.CloseConnect();
        Assert.True(Net.IsDisconnect());
        Assert.Equal(netState.DisConnected, Net.State);
        Assert.True(RunUntil(() => Server.ConnectionCount == 0));
        Host.RunFrames(10);
        // Closing from this side raises no Disconnect event and logs no error; only the earlier
        // Connect remains.
        Assert.Equal(new[] { Protocal.Connect }, Ids);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void ConnectingAgainReplacesTheLink()
    {
        Connect();
        Connect();
        Assert.Equal(2, Ids.Count(i => i == Protocal.Connect));
        Assert.DoesNotContain(Protocal.Disconnect, Ids);
        // ConnectionCount falls back to 1 once the server sees the first link close, while
        // AcceptedCount keeps counting both.
        Assert.True(RunUntil(() => Server.ConnectionCount == 1));
        Assert.Equal(2, Server.AcceptedCount);

        Net.SendMessage(Message(b => b.WriteByte(5)));
        var frames = Frames(1);
        // The server numbers its connections, so 2 shows that the frame went out on the new link.
        Assert.Equal(2, frames.Single().Connection);
        Assert.True(RunUntil(() => Ids.Contains(Protocal.ProtobuffMessage)));
        Host.RunFrames(5);
        // One network thread: the echo is read once.
        Assert.Single(Events, e => e.id == Protocal.ProtobuffMessage);
    }

    [Fact]
    public void ConnectingTwiceBeforeTheFirstAnswersKeepsOnlyTheLatest()
    {
        Net.SendConnect();
        Net.SendConnect();
        Assert.True(RunUntil(() => Ids.Contains(Protocal.Connect)));
        Host.RunFrames(10);
        // The first attempt is superseded before it reports, so two calls to SendConnect give one
        // Connect event.
        Assert.Single(Events, e => e.id == Protocal.Connect);
        Assert.True(RunUntil(() => Server.ConnectionCount == 1));
    }

    [Fact]
    public void ATooLongPayloadIsRefusedAndTheStreamStaysInStep()
    {
        Connect();
        var big = new ByteBuffer();
        // WriteBytes adds a two-byte length each time, so the total is 2 × (40000 + 2) = 80004.
        // Each part fits a 16-bit length, but the whole exceeds 65535 and cannot be framed.
        for (int i = 0; i < 2; i++)
        {
            big.WriteBytes(new byte[40000]);
        }
        Net.SendMessage(big);
        Net.SendMessage(Message(b => b.WriteByte(9)));
        var frames = Frames(1);
        Assert.Equal("09", Convert.ToHexString(frames.Single().Payload));
        Assert.Contains(Logs.Errors, e => e.Contains("80004 bytes dropped", StringComparison.Ordinal));
        // A refused buffer is closed all the same, so the caller must not reuse it after
        // SendMessage.
        Assert.True(big.IsClosed);
    }

    [Fact]
    public void DestroyingTheManagerClosesTheLink()
    {
        Connect();
        AppFacade.Instance.RemoveManager(ManagerName.Network);
        Host.RunFrame();
        Assert.True(Net.IsDisconnect());
        Assert.True(RunUntil(() => Server.ConnectionCount == 0));
        Assert.Contains(Logs.Entries, e => e.Text == "~NetworkManager was destroy");
    }
}
