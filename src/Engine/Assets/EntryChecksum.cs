namespace Engine.Assets;

/// <summary>CRC-32 of entry payloads, checked by the content tool only.</summary>
public static class EntryChecksum
{
    public static uint Compute(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);
}
