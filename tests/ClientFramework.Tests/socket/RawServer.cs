using System.Net;
using System.Net.Sockets;

namespace ClientFramework.Tests.Socket;

/// <summary>A loopback listener that writes exactly the bytes a test gives it, for frames cut at chosen places.</summary>
sealed class RawServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private TcpClient? peer;

    public RawServer() => listener.Start();

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public NetworkStream Accept()
    {
        var accept = listener.AcceptTcpClientAsync();
        if (!accept.Wait(TimeSpan.FromSeconds(20)))
        {
            throw new TimeoutException("no client connected");
        }
        peer = accept.Result;
        peer.NoDelay = true;
        return peer.GetStream();
    }

    public void Dispose()
    {
        peer?.Dispose();
        listener.Stop();
    }
}
