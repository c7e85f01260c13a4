/*
 * Carries the record TaskScheduler keeps per task: the routine stack, the end flags and the
 * current wait.
 */
using System.Collections;

namespace Engine;

internal enum TaskWait
{
    None,
    Frame,
    ScaledSeconds,
    RealSeconds,
    Condition,
    Handle,
    Op,
    EndOfFrame,
    FixedStep,
}

internal sealed class TaskState
{
    public TaskState(Component owner)
    {
        Owner = owner;
        Handle = new TaskHandle(this);
    }

    public Component Owner { get; }
    public TaskHandle Handle { get; }
    /// <summary>
    /// The top routine is the one being advanced; those below wait for it to end.
    /// </summary>
    public Stack<IEnumerator> Stack { get; } = new();
    public bool Finished;
    public bool Faulted;
    public TaskWait Wait;
    public int WaitFrame;
    /// <summary>
    /// Compared with the game or real clock, depending on Wait.
    /// </summary>
    public double Due;
    public WaitCondition? Condition;
    public TaskHandle? OtherTask;
    public AsyncOp? Op;
}
