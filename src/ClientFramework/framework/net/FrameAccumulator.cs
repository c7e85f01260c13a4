namespace ClientFramework;

/// <summary>
/// Cuts a received byte stream into frames of a 2-byte little-endian length and the payload. Bytes
/// of an unfinished frame wait for the next read. An empty payload is handed on once at least one
/// more byte follows its header.
/// </summary>
public sealed class FrameAccumulator
{
    private readonly MemoryStream memStream = new();
    private readonly BinaryReader reader;

    public FrameAccumulator() => reader = new BinaryReader(memStream);

    /// <summary>Bytes kept for the next read.</summary>
    public long Pending => memStream.Length;

    /// <summary>Appends the bytes read and hands each whole payload to <paramref name="frame"/>, in order.</summary>
    public void Append(byte[] bytes, int length, Action<byte[]> frame)
    {
        memStream.Seek(0, SeekOrigin.End);
        memStream.Write(bytes, 0, length);
        memStream.Seek(0, SeekOrigin.Begin);
        while (Remaining > 2)
        {
            int messageLen = reader.ReadUInt16();
            if (Remaining >= messageLen)
            {
                frame(reader.ReadBytes(messageLen));
            }
            else
            {
                memStream.Position -= 2;
                break;
            }
        }
        var leftover = reader.ReadBytes((int)Remaining);
        memStream.SetLength(0);
        memStream.Write(leftover, 0, leftover.Length);
    }

    private long Remaining => memStream.Length - memStream.Position;
}
