namespace Engine;

/// <summary>Factory of hosts. The window host lives in the Raylib backend.</summary>
public static class EngineHost
{
    public static HeadlessHost CreateHeadless(HeadlessOptions? options = null) => new(options ?? new HeadlessOptions());
}
