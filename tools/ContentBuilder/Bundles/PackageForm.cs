namespace ContentBuilder;

/// <summary>How the files of one application package are stored: exactly one form per package.</summary>
public enum PackageForm
{
    Plain,
    /// <summary>Names carry the file prefix; bundles have a block of junk bytes in front of their data.</summary>
    Prefix,
    /// <summary>Flat digest names; every byte XOR-scrambled by its position.</summary>
    Xor,
}
