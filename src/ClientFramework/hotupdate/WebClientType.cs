namespace ClientFramework;

/// <summary>Which download client the hot update creates; the package configuration chooses.</summary>
public enum WebClientType
{
    /// <summary>The adapter over the platform's HTTP client (<see cref="QXWebClient"/>).</summary>
    DerivedWebClient = 1,
    /// <summary>The own HTTP client over a raw TCP socket (<see cref="DGWebClient"/>); the default.</summary>
    DGWebClient = 2,
}
