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

    private static int s_maxDepth = DefaultMaxDepth;

    /// <summary>The highest encode and decode depth a script can have; at least 1.</summary>
    public static int MaxDepth
    {
        get => s_maxDepth;
        set => s_maxDepth = Math.Max(1, value);
    }
}
