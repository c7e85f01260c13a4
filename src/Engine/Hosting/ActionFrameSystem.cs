namespace Engine;

/// <summary>A frame system made of a function.</summary>
public sealed class ActionFrameSystem : IFrameSystem
{
    private readonly Action _run;

    public ActionFrameSystem(Action run) => _run = run;

    public void Run() => _run();
}
