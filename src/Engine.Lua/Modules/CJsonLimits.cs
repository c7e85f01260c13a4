namespace Engine.Lua.Modules;

/// <summary>
/// Caps on the JSON nesting depth that scripts can set through "cjson": a script may lower its
/// limits but never raise them past <see cref="MaxDepth"/>, so downloaded data or script cannot
/// exhaust the native stack.
/// </summary>
public static class CJsonLimits
{
    /// <summary>The module's own default depth; deep enough for any game data.</summary>
    public const int DefaultMaxDepth = 1000;

    /// <summary>Far above any payload the game sends, well below what the process can hold.</summary>
    public const int DefaultMaxEncodedBytes = 256 << 20;

    private static int s_maxDepth = DefaultMaxDepth;
    private static int s_maxEncodedBytes = DefaultMaxEncodedBytes;

    /// <summary>The highest encode and decode depth a script can have; at least 1.</summary>
    public static int MaxDepth
    {
        get => s_maxDepth;
        set => s_maxDepth = Math.Max(1, value);
    }

    /// <summary>
    /// The longest text encode writes. A script that switches the sparse-array check off could
    /// otherwise ask for an array of 2^40 nulls and hold the frame for good.
    /// </summary>
    public static int MaxEncodedBytes
    {
        get => s_maxEncodedBytes;
        set => s_maxEncodedBytes = Math.Clamp(value, 1024, Array.MaxLength);
    }
}
