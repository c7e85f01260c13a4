namespace Engine;

/// <summary>Factory of hosts. The window host lives in the Raylib backend.</summary>
public static class EngineHost
{
    public static HeadlessHost CreateHeadless(HeadlessOptions? options = null) => new(options ?? new HeadlessOptions());

    /// <summary>A headless host in real time on the runtime options given; it makes no folders of its own.</summary>
    public static HeadlessHost CreateRealTime(RuntimeOptions runtimeOptions) => new(runtimeOptions);
}
