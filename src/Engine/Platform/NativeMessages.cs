namespace Engine;

/// <summary>
/// The native side's way in: call method M with one text on the first active object named O. Posts
/// may come from any thread and are delivered on the main thread in the next pump phase.
/// </summary>
public static class NativeMessages
{
    public static void Post(string objectName, string method, string text)
    {
        var rt = Runtime.CurrentOrNull;
        if (rt is null)
        {
            Log.Warning($"native message {method} for '{objectName}' dropped: no runtime");
            return;
        }
        rt.PostNativeMessage(objectName ?? "", method ?? "", text ?? "");
    }
}
