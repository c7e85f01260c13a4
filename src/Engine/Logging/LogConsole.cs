namespace Engine;

/// <summary>The on-device log console: only the switch that lets its window be opened is kept here.</summary>
public static class LogConsole
{
    public static bool WindowAllowed { get; set; }
}
