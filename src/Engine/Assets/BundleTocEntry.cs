namespace Engine.Assets;

/// <summary>One row of a bundle's table of contents. Offset is relative to the bundle start.</summary>
public readonly record struct BundleTocEntry(string Name, BundleEntryType Type, ushort Flags, long Offset, long Length, uint Crc32);
