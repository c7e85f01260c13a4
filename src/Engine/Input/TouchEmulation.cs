namespace Engine;

/// <summary>
/// Mouse button 0 reported as touch 0, so touch-only code works with a mouse. On in the desktop app,
/// off in tests, where touches are scripted and "a mouse alone moves nothing" stays checkable.
/// </summary>
public static class TouchEmulation
{
    public static bool Enabled { get; set; }
}
