namespace Engine;

/// <summary>The priority of background asset loads, on the thread-priority scale (0 low, 1 below normal, 2 normal, 4 high), kept as given.</summary>
public static class BackgroundLoading
{
    public static int Priority { get; set; } = 1;
}
