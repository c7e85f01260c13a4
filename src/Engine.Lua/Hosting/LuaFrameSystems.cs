namespace Engine.Lua;

/// <summary>
/// Plugs a script frame driver into the engine's frame phases: fixed steps, the per-frame update,
/// the late pass and the end of the frame. Disposing unplugs it.
/// </summary>
public sealed class LuaFrameSystems : IDisposable
{
    private readonly Runtime _runtime;
    private readonly (FramePhase Phase, IFrameSystem System)[] _systems;
    private bool _detached;

    private LuaFrameSystems(Runtime runtime, IScriptFrameDriver driver)
    {
        _runtime = runtime;
        _systems =
        [
            (FramePhase.Fixed, new ActionFrameSystem(() => driver.FixedUpdate(Time.FixedDeltaTime, Time.GameTimeAsDouble))),
            (FramePhase.Update, new ActionFrameSystem(() => driver.Update(Time.DeltaTime, Time.UnscaledDeltaTime, Time.GameTimeAsDouble))),
            (FramePhase.Late, new ActionFrameSystem(driver.LateUpdate)),
            (FramePhase.EndOfFrame, new ActionFrameSystem(driver.EndOfFrame)),
        ];
        foreach (var (phase, system) in _systems)
        {
            runtime.AddSystem(phase, system);
        }
    }

    public static LuaFrameSystems Attach(Runtime runtime, IScriptFrameDriver driver) => new(runtime, driver);

    public void Dispose()
    {
        if (_detached)
        {
            return;
        }
        _detached = true;
        if (_runtime.IsDisposed)
        {
            return;
        }
        foreach (var (phase, system) in _systems)
        {
            _runtime.RemoveSystem(phase, system);
        }
    }
}
