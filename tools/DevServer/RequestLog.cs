namespace DevServer;

/// <summary>The requests one server received, in arrival order; safe to read while requests come in.</summary>
public sealed class RequestLog
{
    readonly object gate = new();
    readonly List<RecordedRequest> items = new();
    readonly List<(int count, TaskCompletionSource done)> waiters = new();

    public int Count
    {
        get { lock (gate) return items.Count; }
    }

    public IReadOnlyList<RecordedRequest> Snapshot()
    {
        lock (gate)
            return items.ToArray();
    }

    /// <summary>The requests whose path, without leading slashes, is <paramref name="name"/>.</summary>
    public IReadOnlyList<RecordedRequest> Named(string name) => Snapshot().Where(r => r.Name == name).ToArray();

    public void Clear()
    {
        lock (gate)
            items.Clear();
    }

    /// <summary>
    /// Completes once at least <paramref name="count"/> requests were recorded. The time-out is only a
    /// safety net for a client that never sends: it fails the wait rather than hanging the caller.
    /// </summary>
    public async Task<IReadOnlyList<RecordedRequest>> WaitForCountAsync(int count, TimeSpan? timeout = null)
    {
        Task wait;
        lock (gate)
        {
            if (items.Count >= count)
                return items.ToArray();
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            waiters.Add((count, done));
            wait = done.Task;
        }
        await wait.WaitAsync(timeout ?? TimeSpan.FromSeconds(30));
        return Snapshot();
    }

    internal void Add(RecordedRequest request)
    {
        List<TaskCompletionSource> ready = new();
        lock (gate)
        {
            items.Add(request);
            for (int i = waiters.Count - 1; i >= 0; i--)
            {
                if (items.Count >= waiters[i].count)
                {
                    ready.Add(waiters[i].done);
                    waiters.RemoveAt(i);
                }
            }
        }
        foreach (var done in ready)
            done.TrySetResult();
    }
}
