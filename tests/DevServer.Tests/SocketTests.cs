/*
 * Talks to the game socket server over a real TCP connection and checks its framing, scripted
 * replies, pushes and disconnects. GameSocketServer.Frame builds what the tests send, and
 * ReadFrame takes the answers apart independently of it.
 */
using System.Net.Sockets;
using System.Text;
using Xunit;

namespace DevServer.Tests;

public sealed class SocketTests
{
    static async Task<byte[]> ReadFrame(NetworkStream stream)
    {
        // TCP may deliver fewer bytes than asked for, so both reads wait for the exact count.
        var header = new byte[2];
        await stream.ReadExactlyAsync(header);
        // The length is little-endian: 5, 0 gives 5, and 0, 1 gives 256.
        var payload = new byte[header[0] | header[1] << 8];
        await stream.ReadExactlyAsync(payload);
        return payload;
    }

    [Fact]
    public async Task Echoes_frames_even_when_split_across_writes()
    {
        await using var servers = await DevServers.StartAsync();
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", servers.SocketPort);
        var stream = client.GetStream();

        var frames = GameSocketServer.Frame("hello"u8.ToArray()).Concat(GameSocketServer.Frame([])).ToArray();
        // The two frames take 7 and 2 bytes. The cut after 3 leaves the first header and the "h"
        // in one write, and the rest in the other.
        await stream.WriteAsync(frames.AsMemory(0, 3));
        await stream.FlushAsync();
        await stream.WriteAsync(frames.AsMemory(3));

        Assert.Equal("hello", Encoding.UTF8.GetString(await ReadFrame(stream)));
        Assert.Empty(await ReadFrame(stream));
        var received = await servers.Socket!.WaitForFramesAsync(2);
        Assert.Equal([5, 0], received.Select(f => f.Payload.Length));
        Assert.All(received, f => Assert.Equal(1, f.Connection));
    }

    [Fact]
    public async Task Scripted_replies_greeting_and_pushes()
    {
        await using var servers = await DevServers.StartAsync();
        var socket = servers.Socket!;
        // Set before connecting, because the greeting is expected before the client has sent
        // anything.
        socket.Greeting.Add("welcome"u8.ToArray());
        socket.Reply = payload => [Encoding.UTF8.GetBytes("re:" + Encoding.UTF8.GetString(payload)), "two"u8.ToArray()];
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", servers.SocketPort);
        var stream = client.GetStream();

        Assert.Equal("welcome", Encoding.UTF8.GetString(await ReadFrame(stream)));
        await stream.WriteAsync(GameSocketServer.Frame("x"u8.ToArray()));
        Assert.Equal("re:x", Encoding.UTF8.GetString(await ReadFrame(stream)));
        Assert.Equal("two", Encoding.UTF8.GetString(await ReadFrame(stream)));
        await socket.SendToAllAsync("push"u8.ToArray());
        Assert.Equal("push", Encoding.UTF8.GetString(await ReadFrame(stream)));

        socket.DropClients();
        // A read of 0 means the stream ended in order; a reset connection would throw instead.
        Assert.Equal(0, await stream.ReadAsync(new byte[1]));
    }

    [Fact]
    public void A_payload_longer_than_the_length_field_cannot_be_framed()
    {
        Assert.Equal([2, 0, 7, 8], GameSocketServer.Frame([7, 8]));
        // A two-byte length holds at most 65535, so this is the first size that does not fit.
        Assert.Throws<ArgumentException>(() => GameSocketServer.Frame(new byte[65536]));
    }
}
