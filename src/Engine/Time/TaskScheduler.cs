/*
 * Drives iterator-based tasks by moving each one between waiting lists. Start runs a routine at
 * once through Step, which advances it until it yields something to wait for, and Park then files
 * it in the list for that kind of wait. RunTasksPhase, RunFixedStep and RunEndOfFrame take their
 * list, clear the satisfied waits and call Step again. Stopping a task only sets its Finished flag
 * and unlists it from the owner, so the passes skip finished entries they still find.
 */
using System.Collections;

namespace Engine;

/// <summary>
/// Runs stepwise tasks: synchronously to their first wait when started, then each wait resumes
/// at its own point of the frame (tasks phase, fixed step or end of frame).
/// </summary>
internal sealed class TaskScheduler
{
    private readonly Runtime _rt;
    private List<TaskState> _waiting = new();
    private List<TaskState> _endOfFrame = new();
    private List<TaskState> _fixed = new();
    /// <summary>
    /// Spare list that RunTasksPhase swaps with _waiting to avoid allocating one per frame.
    /// </summary>
    private List<TaskState> _scratch = new();

    public TaskScheduler(Runtime rt) => _rt = rt;

    /// <summary>
    /// A task stopped while parked is still counted until its list is next run.
    /// </summary>
    public int Count => _waiting.Count + _endOfFrame.Count + _fixed.Count;

    public TaskHandle Start(Component owner, IEnumerator? routine)
    {
        if (routine is null)
        {
            Log.Error("StartTask: the routine is null");
            // A handle without state reads as not running, so callers get a usable object instead
            // of null.
            return new TaskHandle(null);
        }
        if (owner.Destroyed || owner.OwnerOrNull is null || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"StartTask: {owner.GetType().Name} on '{owner.Name}' is not active; the task does not run");
            return new TaskHandle(null);
        }
        var state = new TaskState(owner);
        state.Stack.Push(routine);
        (owner.Tasks ??= new List<TaskState>()).Add(state);
        // Runs to the first wait before returning, so the handle may already be finished or
        // faulted.
        Step(state);
        return state.Handle;
    }

    /// <summary>Advances a task until it waits again or ends.</summary>
    private void Step(TaskState s)
    {
        while (!s.Finished)
        {
            var top = s.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"task of {s.Owner.GetType().Name} on '{s.Owner.Name}'");
                // An exception in a nested routine ends the whole task; the parent routines on the
                // stack are not resumed.
                s.Faulted = true;
                End(s);
                return;
            }
            if (s.Finished)
            {
                return; // stopped from inside its own step
            }
            if (!moved)
            {
                s.Stack.Pop();
                if (s.Stack.Count == 0)
                {
                    End(s);
                    return;
                }
                // The parent resumes in the tasks phase after its child ended.
                s.Wait = TaskWait.Frame;
                // The parent waits for a later frame even if the child ended without waiting
                // itself.
                s.WaitFrame = _rt.TimeState.FrameCount;
                _waiting.Add(s);
                return;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                // The child starts immediately in this loop, and its parent stays below it on the
                // stack until it ends.
                s.Stack.Push(nested);
                continue;
            }
            Park(s, y);
            return;
        }
    }

    private void Park(TaskState s, object? y)
    {
        var ts = _rt.TimeState;
        s.WaitFrame = ts.FrameCount;
        switch (y)
        {
            case WaitEndOfFrame:
                s.Wait = TaskWait.EndOfFrame;
                _endOfFrame.Add(s);
                return;
            case WaitFixedStep:
                s.Wait = TaskWait.FixedStep;
                _fixed.Add(s);
                return;
            case WaitSeconds w:
                s.Wait = w.RealTime ? TaskWait.RealSeconds : TaskWait.ScaledSeconds;
                // Inside a fixed step a scaled wait is measured from the fixed clock, otherwise
                // from the frame's game time.
                s.Due = (w.RealTime ? ts.RealTime : (ts.InFixedStep ? ts.FixedTime : ts.GameTime)) + w.Seconds;
                break;
            case WaitCondition c:
                s.Wait = TaskWait.Condition;
                s.Condition = c;
                break;
            case TaskHandle h:
                s.Wait = TaskWait.Handle;
                s.OtherTask = h;
                break;
            case AsyncOp op:
                s.Wait = TaskWait.Op;
                s.Op = op;
                break;
            // Null and any unrecognised object wait for one frame.
            default:
                s.Wait = TaskWait.Frame;
                break;
        }
        _waiting.Add(s);
    }

    private static void End(TaskState s)
    {
        s.Finished = true;
        s.Owner.Tasks?.Remove(s);
    }

    /// <summary>The tasks phase: resumes every task whose wait is satisfied.</summary>
    public void RunTasksPhase()
    {
        if (_waiting.Count == 0)
        {
            return;
        }
        // Tasks that park again during the loop go into the swapped-in list, so the batch is not
        // modified while it is enumerated.
        var batch = _waiting;
        _waiting = _scratch;
        _waiting.Clear();
        var ts = _rt.TimeState;
        foreach (var s in batch)
        {
            if (s.Finished)
            {
                continue;
            }
            if (!Ready(s, ts))
            {
                _waiting.Add(s);
                continue;
            }
            // Cleared before stepping, because Step may park the task with a new wait that must
            // survive.
            ClearWait(s);
            Step(s);
        }
        batch.Clear();
        _scratch = batch;
    }

    private static bool Ready(TaskState s, TimeState ts)
    {
        // Holds for every kind of wait in this list: a task parked in frame 10 resumes in frame 11
        // at the earliest, even for zero seconds or a condition that is already true.
        if (ts.FrameCount <= s.WaitFrame)
        {
            return false;
        }
        switch (s.Wait)
        {
            case TaskWait.ScaledSeconds:
                return ts.GameTime >= s.Due;
            case TaskWait.RealSeconds:
                return ts.RealTime >= s.Due;
            case TaskWait.Condition:
                try
                {
                    return s.Condition!.Satisfied();
                }
                catch (Exception e)
                {
                    Log.Exception(e, "task wait condition");
                    // A throwing condition counts as satisfied, so the task resumes instead of
                    // logging the error again each frame.
                    return true;
                }
            case TaskWait.Handle:
                // Also true when the other task was stopped or faulted; the waiter has to check
                // IsFaulted itself.
                return !s.OtherTask!.IsRunning;
            case TaskWait.Op:
                return s.Op!.IsDone;
            default:
                return true;
        }
    }

    private static void ClearWait(TaskState s)
    {
        s.Wait = TaskWait.None;
        s.Condition = null;
        s.OtherTask = null;
        s.Op = null;
    }

    public void RunEndOfFrame() => RunList(ref _endOfFrame);

    public void RunFixedStep() => RunList(ref _fixed);

    private void RunList(ref List<TaskState> list)
    {
        if (list.Count == 0)
        {
            return;
        }
        var batch = list;
        // The ref replaces the field itself, so a task that yields the same wait again lands in
        // the new list and runs in the next pass, not this one.
        list = new List<TaskState>();
        foreach (var s in batch)
        {
            if (s.Finished)
            {
                continue;
            }
            ClearWait(s);
            Step(s);
        }
    }

    public void Clear()
    {
        foreach (var s in _waiting.Concat(_endOfFrame).Concat(_fixed))
        {
            // Makes handles still held elsewhere report that the task is no longer running.
            s.Finished = true;
        }
        _waiting.Clear();
        _endOfFrame.Clear();
        _fixed.Clear();
    }
}
