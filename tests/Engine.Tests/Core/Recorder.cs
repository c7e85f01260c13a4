/*
 * Records lifecycle hooks as "Label.Hook" lines so that tests can compare their order. Recorder
 * instances write to one static Trace, which is not cleared here, so entries stay until a caller
 * removes them. The optional actions run after their hook's line is added, so whatever they
 * trigger is traced later.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>A component that writes every hook it receives into a shared trace.</summary>
public class Recorder : Component
{
    public static List<string> Trace { get; } = new();
    public static string PendingLabel = "";
    /// <summary>
    /// Copied once during construction, so PendingLabel must be set before the component is made;
    /// changing it later leaves existing recorders as they are.
    /// </summary>
    public string Label = PendingLabel;
    public Action<Recorder>? OnCreateAction;
    public Action<Recorder>? OnEnableAction;
    public Action<Recorder>? OnDisableAction;
    public Action<Recorder>? OnUpdateAction;

    private void Add(string hook) => Trace.Add($"{Label}.{hook}");

    protected override void OnCreate()
    {
        Add("Create");
        OnCreateAction?.Invoke(this);
    }

    protected override void OnEnable()
    {
        Add("Enable");
        OnEnableAction?.Invoke(this);
    }

    protected override void OnStart() => Add("Start");

    protected override void OnFixedStep() => Add("Fixed");

    protected override void OnUpdate()
    {
        Add("Update");
        OnUpdateAction?.Invoke(this);
    }

    protected override void OnLateUpdate() => Add("Late");

    protected override void OnDisable()
    {
        Add("Disable");
        OnDisableAction?.Invoke(this);
    }

    protected override void OnDestroy() => Add("Destroy");
}

public class Recorder2 : Recorder
{
}
