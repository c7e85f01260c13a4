namespace ClientFramework;

/// <summary>How a local notification shows: colour, sound, vibration, lights, icon and timing mode (0 = inexact).</summary>
public sealed record LocalNotificationSettings(
    byte Red, byte Green, byte Blue, byte Alpha,
    bool Sound, bool Vibrate, bool Lights,
    string LargeIcon, int ExecuteMode);
