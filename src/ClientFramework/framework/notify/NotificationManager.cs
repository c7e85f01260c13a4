using Engine;

namespace ClientFramework;

/// <summary>
/// Local notifications for the scripts, through the platform's notification service. Only the ids
/// 0 to 9 are cancelled together, so notifications meant to be cancelled must use them.
/// </summary>
public class NotificationManager : Component
{
    public static readonly LocalNotificationSettings Settings = new(255, 68, 68, 255, Sound: true, Vibrate: true, Lights: true, LargeIcon: "app_icon", ExecuteMode: 0);

    static ILocalNotificationPlugin plugin = new LocalNotificationRecorder();

    /// <summary>The service in use; the desktop's in-memory recorder unless replaced.</summary>
    public static ILocalNotificationPlugin Plugin
    {
        get => plugin;
        set => plugin = value ?? new LocalNotificationRecorder();
    }

    public static void SendNotification(int id, long delay, string title, string message)
    {
        try
        {
            Plugin.Schedule(id, delay, title ?? "", message ?? "", Settings);
        }
        catch (Exception e)
        {
            Log.Error("SendNotification failed: " + e.Message);
        }
    }

    public static void CancelNotification()
    {
        for (int id = 0; id < 10; id++)
        {
            try
            {
                Plugin.Cancel(id);
            }
            catch (Exception e)
            {
                Log.Error("CancelNotification failed: " + e.Message);
            }
        }
    }

    public static void NotificationMessage(string message, int second)
    {
    }

    public static void CleanNotification()
    {
    }
}
