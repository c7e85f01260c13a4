using Engine;

namespace ClientFramework;

/// <summary>
/// The desktop's notification service: keeps what it was told, one notification per id (a new
/// schedule under the same id replaces the old one), with the time each becomes due.
/// </summary>
public sealed class LocalNotificationRecorder : ILocalNotificationPlugin
{
    readonly object gate = new();
    readonly Dictionary<int, ScheduledNotification> scheduled = new();
    readonly List<int> cancels = new();

    public IReadOnlyList<ScheduledNotification> Scheduled
    {
        get { lock (gate) return scheduled.Values.OrderBy(n => n.Id).ToArray(); }
    }

    /// <summary>Every id a cancel was asked for, in order.</summary>
    public IReadOnlyList<int> Cancels
    {
        get { lock (gate) return cancels.ToArray(); }
    }

    public ScheduledNotification? Find(int id)
    {
        lock (gate)
            return scheduled.GetValueOrDefault(id);
    }

    /// <summary>The notifications due at <paramref name="now"/> (engine real time).</summary>
    public IReadOnlyList<ScheduledNotification> DueAt(double now)
    {
        lock (gate)
            return scheduled.Values.Where(n => n.DueTime <= now).OrderBy(n => n.DueTime).ToArray();
    }

    public void Schedule(int id, long delaySeconds, string title, string message, LocalNotificationSettings settings)
    {
        double now = Runtime.CurrentOrNull != null ? Time.RealTimeAsDouble : 0;
        lock (gate)
            scheduled[id] = new ScheduledNotification(id, delaySeconds, now + delaySeconds, title ?? "", message ?? "", settings);
    }

    public void Cancel(int id)
    {
        lock (gate)
        {
            cancels.Add(id);
            scheduled.Remove(id);
        }
    }
}
