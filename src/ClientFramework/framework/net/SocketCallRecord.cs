namespace ClientFramework;

/// <summary>The calls of one server-named function: a count and total for the whole run, and the latest calls.</summary>
public class SocketCallRecord
{
    /// <summary>How many of the latest calls are kept one by one; older ones only count in the totals.</summary>
    public const int KeptCalls = 1000;

    private readonly Queue<SocketData> recent = new();

    public long Count { get; private set; }

    /// <summary>Sum of the call times in milliseconds.</summary>
    public double TotalTime { get; private set; }

    /// <summary>The latest calls, oldest first.</summary>
    public IReadOnlyCollection<SocketData> Recent => recent;

    public void Add(SocketData call)
    {
        Count++;
        TotalTime += call.Time;
        if (recent.Count == KeptCalls)
        {
            recent.Dequeue();
        }
        recent.Enqueue(call);
    }
}
