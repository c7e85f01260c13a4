/*
 * Checks how SocketCommand turns socket events into Lua calls. A message names its handler as
 * Module.Function, the name is checked, and Util.CallFunctionHook passes the call to this test's
 * Lua state, whose handlers append to a calls table that the assertions read. Tests either
 * dispatch a message directly, or queue it with NetworkManager.AddEvent and run a frame. The last
 * test goes through a real loopback connection instead. Call timings gather in the static
 * SocketCommand.TOTAL_TIME, which is cleared before and after each test.
 */
using System.Text;
using ClientFramework;
using Engine.Lua.Hosting;
using Xunit;

namespace ClientFramework.Tests.Socket;

public class SocketDispatchTests : SocketTest
{
    /// <summary>
    /// probe can really be reached as os.probe, string.probe, _G.probe and a.b.c. An empty calls
    /// table therefore shows that such a name was refused, not merely that no function was found.
    /// </summary>
    private const string Script = """
        calls = {}
        local function rec(s) calls[#calls + 1] = s end
        Network = {}
        function Network.OnSocket(id, buf) rec("OnSocket " .. id .. " " .. #buf:ToBytes()) end
        Login = {}
        function Login.OnReply(buf) rec("OnReply " .. buf:ReadInt()) end
        function Login.Fail(buf) error("handler failure") end
        Chat = {}
        function Chat.OnJson(text, more) rec("OnJson " .. text .. " " .. tostring(more)) end
        function probe() rec("probe") end
        os.probe = probe
        string.probe = probe
        a = { b = { c = probe } }
        """;

    private readonly LuaHost _lua = new();

    public SocketDispatchTests() : base(record: false)
    {
        SocketCommand.TOTAL_TIME.Clear();
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        _lua.Open();
        _lua.DoString(Script, "dispatch");
        // Without this hook the command's calls would not reach the Lua state that holds the
        // handlers.
        Util.CallFunctionHook = (name, args) => _lua.CallFunction(name, args);
    }

    public override void Dispose()
    {
        // The hook goes first, so nothing can call into the Lua state once it is closed; the base
        // class is torn down last.
        Util.CallFunctionHook = null;
        _lua.Close();
        SocketCommand.TOTAL_TIME.Clear();
        base.Dispose();
    }

    /// <summary>A server payload: the name with a 32-bit count, then the rest.</summary>
    private static byte[] Payload(string name, params byte[] rest)
    {
        // The count is taken from the encoded bytes, so "Login.OnReply" is preceded by 0D000000,
        // which is 13.
        var text = Encoding.UTF8.GetBytes(name);
        return BitConverter.GetBytes(text.Length).Concat(text).Concat(rest).ToArray();
    }

    private string[] Calls()
    {
        // Lua integers arrive as long, and Lua arrays start at 1, hence the range.
        long n = (long)_lua.DoString("return #calls")![0]!;
        return Enumerable.Range(1, (int)n).Select(i => (string)_lua.DoString($"return calls[{i}]")![0]!).ToArray();
    }

    /// <summary>
    /// Goes straight to the command without the event queue, so the handler has run by the time
    /// this returns and no frame is needed.
    /// </summary>
    private static void Dispatch(int id, byte[] bytes) =>
        AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, new KeyValuePair<int, ByteBuffer>(id, new ByteBuffer(bytes)));

    [Fact]
    public void AServerMessageCallsTheFunctionItNamesWithTheRestOfTheBuffer()
    {
        // The four bytes after the name are left in the buffer for the handler, whose ReadInt
        // gives 7.
        Dispatch(Protocal.ProtobuffMessage, Payload("Login.OnReply", 7, 0, 0, 0));
        Dispatch(Protocal.ProtobuffMessage, Payload("Login.OnReply", 8, 0, 0, 0));
        Assert.Equal(new[] { "OnReply 7", "OnReply 8" }, Calls());
        var record = SocketCommand.TOTAL_TIME["Login.OnReply"];
        Assert.Equal(2, record.Count);
        Assert.Equal(2, record.Recent.Count);
        Assert.True(record.Recent.First().mDateTime <= record.Recent.Last().mDateTime);

        // A function the scripts do not define is timed, and nothing runs.
        Dispatch(Protocal.ProtobuffMessage, Payload("Login.Missing"));
        Assert.Equal(1, SocketCommand.TOTAL_TIME["Login.Missing"].Count);
        Assert.Equal(2, Calls().Length);
    }

    /// <summary>
    /// Only two plain identifiers joined by one dot may pass. The rows try library and global
    /// tables, deeper paths, empty halves, spaces, call brackets, a leading digit, a hyphen, a
    /// trailing newline and no name at all.
    /// </summary>
    [Theory]
    [InlineData("os.probe")]
    [InlineData("_G.probe")]
    [InlineData("string.probe")]
    [InlineData("a.b.c")]
    [InlineData("probe")]
    [InlineData("Login.")]
    [InlineData(".OnReply")]
    [InlineData("Login.On Reply")]
    [InlineData("Login.OnReply()")]
    [InlineData("1x.OnReply")]
    [InlineData("Lo-gin.OnReply")]
    [InlineData("Login.OnReply\n")]
    [InlineData("")]
    public void NamesOutsideModuleDotFunctionAreRefusedAndLogged(string name)
    {
        Dispatch(Protocal.ProtobuffMessage, Payload(name, 1, 0, 0, 0));
        // A text message carries its name before the '@', and the same rule applies to it.
        Dispatch(Protocal.JsonMessage, Payload(name + "@{}"));
        Assert.Empty(Calls());
        // Refused names must leave no timing record, or a peer could grow the table with names of
        // its choosing.
        Assert.Empty(SocketCommand.TOTAL_TIME);
        // The second refusal comes within the same second: counted, not logged.
        Assert.Single(Logs.Errors, e => e.StartsWith("socket message refused", StringComparison.Ordinal));
        // Names come from the peer, so a newline in one must not split a log line in two.
        Assert.DoesNotContain(Logs.Errors, e => e.Contains('\n'));
    }

    [Fact]
    public void AFloodOfMalformedNamesLogsTheFirstThenOneCountedLineASecond()
    {
        // The first refusal is logged and the other 99 are only counted.
        for (int i = 0; i < 100; i++)
        {
            Dispatch(Protocal.ProtobuffMessage, Payload("os.exit"));
        }
        // This count claims int.MaxValue bytes with one present, so no name can be read. It fails
        // when the next frame runs and joins the same tally, making 100.
        NetworkManager.AddEvent(Protocal.ProtobuffMessage, new ByteBuffer(new byte[] { 0xFF, 0xFF, 0xFF, 0x7F, 1 }));
        Host.RunFrame(0.5f);
        Assert.Single(Logs.Errors);
        // 0.5 and 0.6 seconds add up to more than one, so the next refusal is logged again, with
        // the count of those dropped in between.
        Host.RunFrame(0.6f);
        Dispatch(Protocal.ProtobuffMessage, Payload("os.exit"));
        Assert.Equal(2, Logs.Errors.Count());
        Assert.EndsWith("(100 more dropped since the last line)", Logs.Errors.ElementAt(1), StringComparison.Ordinal);
        // Limiting the log must not hold back valid messages.
        Dispatch(Protocal.ProtobuffMessage, Payload("Login.OnReply", 7, 0, 0, 0));
        Assert.Equal(new[] { "OnReply 7" }, Calls());
    }

    [Fact]
    public void LinkEventsGoToNetworkOnSocket()
    {
        // Link events carry no function name; their id and whole buffer go to Network.OnSocket.
        // The second number recorded is the buffer's length, 0 and then 2.
        Dispatch(Protocal.Connect, Array.Empty<byte>());
        Dispatch(Protocal.Disconnect, new byte[] { 103, 0 });
        Assert.Equal(new[] { "OnSocket 101 0", "OnSocket 103 2" }, Calls());
        Assert.Empty(SocketCommand.TOTAL_TIME);
    }

    [Fact]
    public void ATextMessageHandsOnTheJsonAlone()
    {
        // The text is cut at each '@' and only the second piece is passed on, so "tail" is dropped
        // and the handler's second parameter is nil. A message without '@' calls nothing.
        Dispatch(Protocal.JsonMessage, Payload("Chat.OnJson@{\"a\":1}@tail"));
        Dispatch(Protocal.JsonMessage, Payload("Chat.OnJson"));
        Assert.Equal(new[] { "OnJson {\"a\":1} nil" }, Calls());
        Assert.Empty(SocketCommand.TOTAL_TIME);
    }

    [Fact]
    public void ABadMessageOrAFailingHandlerLosesNoOtherEvent()
    {
        // Five events share one frame: an unreadable name, a handler that raises an error, a good
        // call, a handler that asks for four bytes and finds one, and a connect. Each failure must
        // be logged and the next event still handled.
        NetworkManager.AddEvent(Protocal.ProtobuffMessage, new ByteBuffer(new byte[] { 0xFF, 0xFF, 0xFF, 0x7F, 1 }));
        NetworkManager.AddEvent(Protocal.ProtobuffMessage, new ByteBuffer(Payload("Login.Fail")));
        NetworkManager.AddEvent(Protocal.ProtobuffMessage, new ByteBuffer(Payload("Login.OnReply", 3, 0, 0, 0)));
        NetworkManager.AddEvent(Protocal.ProtobuffMessage, new ByteBuffer(Payload("Login.OnReply", 1)));
        NetworkManager.AddEvent(Protocal.Connect, new ByteBuffer());
        Host.RunFrame();
        Assert.Equal(new[] { "OnReply 3", "OnSocket 101 0" }, Calls());
        Assert.Contains(Logs.Errors, e => e.Contains("without a function name", StringComparison.Ordinal));
        Assert.Contains(Logs.Errors, e => e.Contains("handler failure", StringComparison.Ordinal));
        Assert.Contains(Logs.Errors, e => e.Contains("left in the buffer", StringComparison.Ordinal));
    }

    [Fact]
    public void TimingRecordsKeepTheLatestCallsAndCountThemAll()
    {
        var record = new SocketCallRecord();
        // Five more calls than the record keeps: the count and total cover them all, while the
        // first five drop out of Recent, so its oldest entry is the one stamped at second 5.
        for (int i = 0; i < SocketCallRecord.KeptCalls + 5; i++)
        {
            record.Add(new SocketData { Time = 2, mDateTime = new DateTime(2026, 1, 1).AddSeconds(i) });
        }
        Assert.Equal(SocketCallRecord.KeptCalls + 5, record.Count);
        Assert.Equal(2.0 * (SocketCallRecord.KeptCalls + 5), record.TotalTime);
        Assert.Equal(SocketCallRecord.KeptCalls, record.Recent.Count);
        Assert.Equal(new DateTime(2026, 1, 1).AddSeconds(5), record.Recent.First().mDateTime);

        Dispatch(Protocal.ProtobuffMessage, Payload("Login.OnReply", 7, 0, 0, 0));
        // Both reports go to the error log. Between them they must give a summary line with call
        // count and times, and a block listing when each call was made.
        SocketCommand.Print();
        SocketCommand.PrintAll();
        Assert.Contains(Logs.Errors, e => e.StartsWith("函数:Login.OnReply|调用次数:1|共耗时:", StringComparison.Ordinal) && e.Contains("|平均耗时(毫秒):"));
        Assert.Contains(Logs.Errors, e => e.StartsWith("=================================================函数:Login.OnReply\n|调用时间", StringComparison.Ordinal));
    }

    [Fact]
    public void ScriptsConnectSendAndReceiveThroughTheServer()
    {
        // The request holds a two-byte count, the five letters of "hello" and an int. Skipping 2 +
        // 5 bytes leaves the int, which the server sends back as the argument for Login.OnReply.
        Server.Reply = payload => [Payload("Login.OnReply", payload.Skip(2 + 5).Take(4).ToArray())];
        // The script replaces Network.OnSocket so that event 101, the connect, triggers the send;
        // sending waits for the link this way. before is read ahead of SendConnect to record the
        // unconnected state.
        _lua.DoString($$"""
            function Network.OnSocket(id, buf)
              calls[#calls + 1] = "OnSocket " .. id
              if id == 101 then
                local b = ByteBuffer()
                b:WriteString("hello")
                b:WriteInt(42)
                LuaHelper.GetNetManager():SendMessage(b)
              end
            end
            AppConst.SocketAddress = "127.0.0.1"
            AppConst.SocketPort = {{Servers.SocketPort}}
            local net = LuaHelper.GetNetManager()
            before = net:IsDisconnect()
            net:SendConnect()
            """, "client");
        Assert.True(RunUntil(() => Calls().Length >= 2));
        Assert.Equal(new[] { "OnSocket 101", "OnReply 42" }, Calls());
        Assert.Equal(true, _lua.GetGlobal("before"));
        // The server sees the 16-bit count 5, the letters, and 42 as 2A000000.
        Assert.Equal("0500" + Convert.ToHexString("hello"u8.ToArray()) + "2A000000", Convert.ToHexString(Server.Received.Single().Payload));
        Assert.Equal(false, _lua.DoString("return LuaHelper.GetNetManager():IsDisconnect()")![0]);
    }
}
