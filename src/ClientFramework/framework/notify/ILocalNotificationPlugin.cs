namespace ClientFramework;

/// <summary>The platform's local-notification service: schedules and cancels notifications by id.</summary>
public interface ILocalNotificationPlugin
{
    void Schedule(int id, long delaySeconds, string title, string message, LocalNotificationSettings settings);

    void Cancel(int id);
}
