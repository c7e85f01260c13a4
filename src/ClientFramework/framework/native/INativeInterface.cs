namespace ClientFramework;

/// <summary>What the SDK bridge asks of the device and the publisher's SDK plug-in.</summary>
public interface INativeInterface
{
    void SendMsg2SDK(string json);
    bool GetExitBox();
    int GetVersionCode();
    string GetSDKType();
    string GetBundleID();
    string GetDeviceID();
    /// <summary>Memory in use, in KiB.</summary>
    int GetUseMemory();
    void ShowNotify(int flag, int seconds, int id, int soundOrVibrator, string title, string tips);
    void ClearNotify(int id);
}
