namespace ClientFramework;

/// <summary>A notification the recorder holds: when it is due (engine real time, seconds) and what it shows.</summary>
public sealed record ScheduledNotification(int Id, long DelaySeconds, double DueTime, string Title, string Message, LocalNotificationSettings Settings);
