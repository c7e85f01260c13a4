/*
 * Forwards device and SDK requests to the current activity by method name. Commands go through Run
 * and queries through Ask; both fetch the activity anew for each operation, so one installed
 * through AndroidPlayer takes effect on the next call. Both catch whatever the passed lambda
 * throws, which lets a lambda throw simply to get its fallback.
 */
using Engine;

namespace ClientFramework;

/// <summary>
/// The native interface over the current activity. Without an activity, or when the activity's
/// call fails, each operation gives its fallback; failures are logged, never thrown.
/// </summary>
public class NativeAndroid : INativeInterface
{
    public const string SdkNull = "enSDKType_Null";

    /// <summary>
    /// When false, Activity is null even if a provider is installed, so each operation takes its
    /// no-activity path.
    /// </summary>
    public bool isRealDevice = true;

    IActivity? Activity => isRealDevice ? AndroidPlayer.CurrentActivity : null;

    public void SendMsg2SDK(string json) => Run("OnRecvMsgFromZenda", a => a.Call("OnRecvMsgFromZenda", json));

    public bool GetExitBox() => Ask("GetSDKExitBox", a => a.Call<bool>("GetSDKExitBox"), false);

    public int GetVersionCode() => Ask("versionCode", a =>
    {
        // A null manager or info throws into Ask's catch, so it is logged and the version is 0.
        // GetBundleID below runs its own nested Ask; if that one falls back, the package query
        // goes out with an empty name.
        var manager = a.Call<IActivity>("getPackageManager") ?? throw new InvalidOperationException("no package manager");
        var info = manager.Call<IActivity>("getPackageInfo", GetBundleID(), 0) ?? throw new InvalidOperationException("no package info");
        return info.Get<int>("versionCode");
    }, 0);

    public string GetSDKType() => Ask("GetSDKType", a => a.Call<string>("GetSDKType") ?? SdkNull, SdkNull);

    public string GetBundleID() => Ask("getPackageName", a => a.Call<string>("getPackageName") ?? "", "");

    public string GetDeviceID() => Ask("GetDeviceID", a => a.Call<string>("GetDeviceID") ?? "", "");

    public int GetUseMemory()
    {
        var activity = Activity;
        if (activity == null)
            return ProcessMemoryKiB();
        // Ask fetches the activity again, so it can be gone despite the check above; the fallback
        // covers that. As an argument, it is measured before the call, even when the activity
        // answers.
        return Ask("GetUseMemory", a => a.Call<int>("GetUseMemory"), ProcessMemoryKiB());
    }

    public void ShowNotify(int flag, int seconds, int id, int soundOrVibrator, string title, string tips) =>
        Run("ShowNotify", a => a.Call("ShowNotify", flag, seconds, id, soundOrVibrator, title, tips));

    public void ClearNotify(int id) => Run("ClearNotify", a => a.Call("ClearNotify", id));

    public string ReadFileText(string fileName) => Ask("ReadFileText", a => a.CallStatic<string>("ReadFileText", fileName) ?? "", "");

    /// <summary>The process's private memory in KiB, saturated to the 32-bit range.</summary>
    internal static int ProcessMemoryKiB() => (int)Math.Min(int.MaxValue, Device.PrivateMemoryBytes / 1024);

    void Run(string what, Action<IActivity> call)
    {
        var activity = Activity;
        if (activity == null)
            return;
        try
        {
            call(activity);
        }
        catch (Exception e)
        {
            Log.Error($"NativeAndroid {what} failed: {e.Message}");
        }
    }

    /// <summary>
    /// A missing activity gives the fallback silently; only a throwing call is logged.
    /// </summary>
    T Ask<T>(string what, Func<IActivity, T> call, T fallback)
    {
        var activity = Activity;
        if (activity == null)
            return fallback;
        try
        {
            return call(activity);
        }
        catch (Exception e)
        {
            Log.Error($"NativeAndroid {what} failed: {e.Message}");
            return fallback;
        }
    }
}
