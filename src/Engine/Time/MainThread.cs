namespace Engine;

/// <summary>Hands work from any thread to the main thread; it runs in the next pump phase, in post order.</summary>
public static class MainThread
{
    public static void Post(Action action)
    {
        var rt = Runtime.CurrentOrNull;
        if (rt is null)
        {
            Log.Warning("MainThread.Post: no runtime; the action is dropped");
            return;
        }
        rt.Post(action);
    }

    public static bool IsMainThread => Log.IsMainThread;
}
