namespace ContentBuilder;

/// <summary>How the package stores its content files: one form per package.</summary>
public enum PackageForm
{
    /// <summary>Plain names and bytes.</summary>
    Plain,
    /// <summary>Names start with the file prefix; bundles carry a junk prefix, text lists don't.</summary>
    Prefix,
    /// <summary>Flat digest names, bytes scrambled by the position-keyed XOR.</summary>
    Xor,
}
