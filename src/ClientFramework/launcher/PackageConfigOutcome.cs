namespace ClientFramework;

/// <summary>What became of one package-configuration answer.</summary>
public enum PackageConfigOutcome
{
    /// <summary>No request finished (the player quit).</summary>
    None,
    /// <summary>The answer was empty (point 1002).</summary>
    Empty,
    /// <summary>Not Base64, did not decrypt or not JSON (point 1003).</summary>
    Undecodable,
    /// <summary>Decoded, but no record or no <c>PackageNames</c>.</summary>
    Rejected,
    /// <summary>Stored in <c>AppConst.mPackageConfig</c> (point 1004).</summary>
    Accepted,
}
