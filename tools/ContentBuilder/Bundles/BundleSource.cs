using Engine.Assets;

namespace ContentBuilder;

/// <summary>One entry: read from <see cref="File"/>, or made by the builder (imported models) and held in <see cref="Data"/>.</summary>
public sealed record EntrySource(string Name, BundleEntryType Type, ushort Flags, string File, byte[]? Data = null);

/// <summary>One bundle to build: its name, its declared dependencies and its entries in table order.</summary>
public sealed class BundleSource
{
    public required string Name { get; init; }
    public required string Folder { get; init; }
    public List<string> Direct { get; } = new();
    public List<EntrySource> Entries { get; } = new();
    /// <summary>For a language bundle: the variants' override folders by language code.</summary>
    public Dictionary<string, string> Variants { get; } = new(StringComparer.Ordinal);
}
