namespace DevServer;

/// <summary>One frame a game-socket client sent: which connection (numbered from 1) and its payload.</summary>
public sealed record SocketFrame(int Connection, byte[] Payload);
