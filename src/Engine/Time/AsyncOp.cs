namespace Engine;

/// <summary>
/// Work that finishes later (an asset load, a scene load, a web request, a worker task). It may be
/// completed from any thread, but <see cref="IsDone"/> flips only in the frame's pump phase, so
/// tasks waiting on it resume at a fixed point of the frame.
/// </summary>
public class AsyncOp
{
    private readonly Runtime? _runtime;
    private int _completeRequested;
    private string? _pendingError;
    private volatile float _progress;

    public AsyncOp()
    {
        _runtime = Runtime.CurrentOrNull;
    }

    public bool IsDone { get; private set; }

    /// <summary>Null on success.</summary>
    public string? Error { get; private set; }

    public float Progress
    {
        get => IsDone ? 1f : _progress;
        set => _progress = value;
    }

    public event Action<AsyncOp>? Completed;

    /// <summary>Marks the work finished; callable from any thread, once.</summary>
    public void Complete(string? error = null)
    {
        if (Interlocked.Exchange(ref _completeRequested, 1) == 1)
        {
            return;
        }
        _pendingError = error;
        if (_runtime is null || _runtime.IsDisposed)
        {
            FinishNow();
            return;
        }
        _runtime.QueueCompletion(this);
    }

    /// <summary>Finishes at once; only for work done inside the pump phase itself.</summary>
    internal void CompleteInPump(string? error)
    {
        if (Interlocked.Exchange(ref _completeRequested, 1) == 1)
        {
            return;
        }
        _pendingError = error;
        FinishNow();
    }

    internal void FinishNow()
    {
        if (IsDone)
        {
            return;
        }
        OnBeforeDone();
        Error = _pendingError;
        IsDone = true;
        var handlers = Completed;
        if (handlers == null)
        {
            return;
        }
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<AsyncOp>)d)(this);
            }
            catch (Exception e)
            {
                Log.Exception(e, "AsyncOp completion handler");
            }
        }
    }

    /// <summary>Last chance for a subclass to publish its result on the main thread.</summary>
    protected virtual void OnBeforeDone()
    {
    }

    /// <summary>Wraps work that runs off the main thread.</summary>
    public static AsyncOp FromTask(Task task)
    {
        var op = new AsyncOp();
        task.ContinueWith(t => op.Complete(ErrorOf(t)), System.Threading.Tasks.TaskScheduler.Default);
        return op;
    }

    internal static string? ErrorOf(Task t)
    {
        if (t.IsCanceled)
        {
            return "canceled";
        }
        if (t.IsFaulted)
        {
            return t.Exception?.GetBaseException().Message ?? "failed";
        }
        return null;
    }
}
