using Engine;

namespace ClientFramework;

/// <summary>
/// How the desktop SDK stand-in answers: its edition, the results it gives to initialisation and
/// login (1 success, 2 failure, 0 no answer at all), and the account a login reports. Readable from a
/// JSON file so the demo can play each case.
/// </summary>
public sealed class FakeSdkOptions
{
    public string SdkType = ClientFramework.SDKType.Tavo;
    public int InitResult = 1;
    public int LoginResult = 1;
    /// <summary>Logins answered with failure before the first success.</summary>
    public int FailedLoginsFirst;
    public string UserId = "fake-user";
    public string AccountId = "fake-account";
    public string SessionId = "fake-session";
    /// <summary>The start-mode word a login reports (empty: the built-in one is used).</summary>
    public string Hash = "";
    public string Language = "";
    /// <summary>The account a switch of account logs in as.</summary>
    public string SwitchAccountId = "fake-account-2";
    public string DeviceId = "fake-device";
    public string PackageName = "com.clientcore.rpg";
    public int VersionCode = 1;
    public bool ExitBox;
    public int UseMemoryKiB = 1024;
    /// <summary>The scene object whose components receive the SDK's messages.</summary>
    public string Receiver = "Main";

    /// <summary>Reads options from a JSON file; a missing or bad file gives the defaults and an error log.</summary>
    public static FakeSdkOptions Load(string path)
    {
        try
        {
            if (EngineJson.TryFromJson<FakeSdkOptions>(File.ReadAllText(path), out var options, out string error))
                return options;
            Log.Error($"fake SDK options at {path} are not valid: {error}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"fake SDK options at {path} not readable: {e.Message}");
        }
        return new FakeSdkOptions();
    }
}
