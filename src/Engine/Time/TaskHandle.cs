namespace Engine;

/// <summary>A running stepwise task; any holder may stop it.</summary>
public sealed class TaskHandle
{
    internal TaskHandle(TaskState? state)
    {
        State = state;
    }

    internal TaskState? State { get; }

    public bool IsRunning => State is { Finished: false };

    /// <summary>The task ended because a step threw.</summary>
    public bool IsFaulted => State is { Faulted: true };

    public void Stop()
    {
        if (State is null || State.Finished)
        {
            return;
        }
        State.Finished = true;
        State.Owner.Tasks?.Remove(State);
    }
}
