/*
 * Answers native requests according to the isRealDevice switch. While it is false, SendMsg2SDK and
 * OpenURL do nothing and the queries return fixed values, except memory use, which is measured
 * from the process. The private static methods at the end are reached only when the switch is
 * true.
 */
namespace ClientFramework;

/// <summary>
/// The iOS natives. Their entry points are not part of this build, and the class never calls them
/// since it is never on a real device: each query gives its fallback.
/// </summary>
public class NativeIOS : INativeInterface
{
    /// <summary>
    /// Must stay false here: the entry points it opens throw NotImplementedException, and this
    /// class, unlike NativeAndroid, catches nothing.
    /// </summary>
    public bool isRealDevice = false;

    public void SendMsg2SDK(string json)
    {
        if (isRealDevice)
            SendMsg2IOSSdk(json);
    }

    public bool GetExitBox() => isRealDevice && IOSGetSDKExitBox();

    public int GetVersionCode() => isRealDevice ? IOSGetVersionCode() : 0;

    /// <summary>
    /// Shares NativeAndroid's constant, so both classes report the same text when there is no SDK
    /// type.
    /// </summary>
    public string GetSDKType() => isRealDevice ? IOSGetSDKType() : NativeAndroid.SdkNull;

    public string GetBundleID() => isRealDevice ? GetIOSPackageName() : "";

    public string GetDeviceID() => isRealDevice ? IOSGetDevice() : "";

    /// <summary>
    /// The fallback is in KiB too: 52,428,800 private bytes divided by 1024 give 51,200.
    /// </summary>
    public int GetUseMemory() => isRealDevice ? IOSGetUseMemory() : NativeAndroid.ProcessMemoryKiB();

    public void OpenURL(string url)
    {
        if (isRealDevice)
            IOSOpenURL(url);
    }

    public void ShowNotify(int flag, int seconds, int id, int soundOrVibrator, string title, string tips) =>
        throw new NotImplementedException();

    public void ClearNotify(int id) => throw new NotImplementedException();

    static string GetIOSPackageName() => throw new NotImplementedException();
    static bool IOSGetSDKExitBox() => throw new NotImplementedException();
    static string IOSGetSDKType() => throw new NotImplementedException();
    static void SendMsg2IOSSdk(string json) => throw new NotImplementedException();
    static void IOSOpenURL(string url) => throw new NotImplementedException();
    static string IOSGetDevice() => throw new NotImplementedException();
    static int IOSGetUseMemory() => throw new NotImplementedException();
    static int IOSGetVersionCode() => throw new NotImplementedException();
}
