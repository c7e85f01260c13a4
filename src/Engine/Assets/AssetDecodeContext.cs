namespace Engine.Assets;

/// <summary>What a decoder gets: the bundle, the table row, the payload and the file the bundle came from (for log lines).</summary>
public readonly record struct AssetDecodeContext(AssetBundle Bundle, BundleTocEntry Entry, byte[] Data, string Source);
