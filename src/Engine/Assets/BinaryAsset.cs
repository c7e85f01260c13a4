namespace Engine.Assets;

/// <summary>Raw bytes of an entry, also what entries of a kind without a registered decoder load as.</summary>
public class BinaryAsset : EngineObject
{
    public BinaryAsset(string name, byte[] bytes, BundleEntryType type = BundleEntryType.Binary) : base(name)
    {
        Bytes = bytes;
        EntryType = type;
    }

    public byte[] Bytes { get; }
    public BundleEntryType EntryType { get; }
}
