/*
 * Holds one named call: its schedule, its owner and the Cancelled flag by which RepeatScheduler
 * drops it lazily.
 */
namespace Engine;

internal sealed class RepeatEntry
{
    public RepeatEntry(Component owner, string name, Action action, double due, float interval, long seq)
    {
        Owner = owner;
        Name = name;
        Action = action;
        Due = due;
        Interval = interval;
        Seq = seq;
    }

    public Component Owner { get; }
    public string Name { get; }
    public Action Action { get; }
    public double Due;
    public float Interval { get; }
    /// <summary>
    /// Breaks ties between equal Due values; renewed at every requeue.
    /// </summary>
    public long Seq;
    public bool Cancelled;
    public bool AddedDuringPass;
}
