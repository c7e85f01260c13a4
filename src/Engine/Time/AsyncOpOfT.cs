/*
 * Bridges a value-producing operation to AsyncOp: Complete parks the value, and the OnBeforeDone
 * hook publishes it as Result.
 */
namespace Engine;

/// <summary>An <see cref="AsyncOp"/> with a result.</summary>
public sealed class AsyncOp<T> : AsyncOp
{
    private T? _pendingResult;

    public T? Result { get; private set; }

    public void Complete(T? result, string? error = null)
    {
        _pendingResult = result;
        Complete(error);
    }

    protected override void OnBeforeDone() => Result = _pendingResult;

    public static AsyncOp<T> FromTask(Task<T> task)
    {
        var op = new AsyncOp<T>();
        // Result is read only after success, because reading it on a faulted or cancelled task
        // throws.
        task.ContinueWith(t => op.Complete(t.IsCompletedSuccessfully ? t.Result : default, ErrorOf(t)), System.Threading.Tasks.TaskScheduler.Default);
        return op;
    }
}
