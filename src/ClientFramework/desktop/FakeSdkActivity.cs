/*
 * Dispatches on method names passed as strings: the void Call takes messages and notifications,
 * Call<T> looks values up in Options, and an unlisted name throws. A message goes to Receive,
 * which records it and picks a result, then to Answer, which builds the reply JSON and posts it to
 * Options.Receiver. The version number is reached through a chain of nested objects:
 * getPackageManager, getPackageInfo, then the versionCode field. One lock guards both lists and
 * the login counter, and it is released before a reply is posted.
 */
using System.Globalization;
using Engine;

namespace ClientFramework;

/// <summary>
/// A desktop stand-in for the Android activity with the publisher's SDK plug-in. It answers the
/// bridge's direct calls from its options, keeps every message and notification it was handed,
/// and answers initialisation, login and switch of account through the native message router, so the
/// answers arrive in a later frame as the SDK's would.
/// </summary>
public sealed class FakeSdkActivity : IActivity
{
    readonly object gate = new();
    readonly List<string> messages = new();
    readonly List<(string method, object?[] args)> notifyCalls = new();
    /// <summary>
    /// Counts login requests made while Options.LoginResult is 1; it is never reset.
    /// </summary>
    int logins;

    public FakeSdkActivity(FakeSdkOptions? options = null) => Options = options ?? new FakeSdkOptions();

    public FakeSdkOptions Options { get; }

    /// <summary>Every JSON text the bridge sent, in order.</summary>
    public IReadOnlyList<string> Messages
    {
        // A copy taken under the lock, so a caller can enumerate it while further messages arrive.
        get { lock (gate) return messages.ToArray(); }
    }

    /// <summary>The "ShowNotify" and "ClearNotify" calls, with their arguments.</summary>
    public IReadOnlyList<(string method, object?[] args)> NotifyCalls
    {
        // Copies the list only; each args array is the very one handed to Call.
        get { lock (gate) return notifyCalls.ToArray(); }
    }

    public void Call(string method, params object?[] args)
    {
        switch (method)
        {
            case "OnRecvMsgFromZenda":
                Receive(Text(args, 0));
                break;
            case "ShowNotify" or "ClearNotify":
                lock (gate)
                    notifyCalls.Add((method, args));
                break;
            default:
                throw new MissingMethodException("FakeSdkActivity", method);
        }
    }

    public T? Call<T>(string method, params object?[] args)
    {
        object? value = method switch
        {
            "GetSDKExitBox" => Options.ExitBox,
            "GetSDKType" => Options.SdkType,
            "getPackageName" => Options.PackageName,
            "GetDeviceID" => Options.DeviceId,
            "GetUseMemory" => Options.UseMemoryKiB,
            "getPackageManager" => new PackageManager(this),
            _ => throw new MissingMethodException("FakeSdkActivity", method),
        };
        // The value passes through object, so T must fit its runtime type: a boxed int asked for
        // as long throws InvalidCastException.
        return (T?)value;
    }

    public T? Get<T>(string field) => throw new MissingFieldException("FakeSdkActivity", field);

    /// <summary>
    /// Any file reads as empty text, whatever path is passed.
    /// </summary>
    public T? CallStatic<T>(string method, params object?[] args) =>
        method == "ReadFileText" ? (T?)(object)"" : throw new MissingMethodException("FakeSdkActivity", method);

    void Receive(string json)
    {
        // Recorded before parsing, so text that is not valid JSON still appears in Messages
        // although it gets no answer.
        lock (gate)
            messages.Add(json);
        if (!EngineJson.TryFromJson<MSG2SDK>(json, out var message, out _))
            return;
        // Requests name the operation by its enum name, while answers carry its number. Operations
        // not listed here are recorded and left unanswered.
        switch (message.enSDKOperateType)
        {
            case nameof(OperateType.enOperateType_AG_Init):
                Answer(OperateType.enOperateType_AG_Init, Options.InitResult, null);
                break;
            case nameof(OperateType.enOperateType_AG_Login):
                int result = Options.LoginResult;
                lock (gate)
                {
                    // Turns the first successes into result 2. With FailedLoginsFirst at 2, the
                    // counter reads 0 and 1 for two failures, then 2 < 2 is false and the third
                    // login succeeds. A LoginResult other than 1 skips the count.
                    if (result == 1 && logins++ < Options.FailedLoginsFirst)
                        result = 2;
                }
                Answer(OperateType.enOperateType_AG_Login, result, Options.AccountId);
                break;
            case nameof(OperateType.enOperateType_AG_SwitchAccount):
                // Answered as a login that succeeds, under the other account; neither LoginResult
                // nor the failure count applies.
                Answer(OperateType.enOperateType_AG_Login, 1, Options.SwitchAccountId);
                break;
        }
    }

    void Answer(OperateType operation, int result, string? accountId)
    {
        // Result 0 means no reply at all, so an option set to 0 leaves the bridge waiting.
        if (result == 0)
            return;
        string op = ((int)operation).ToString(CultureInfo.InvariantCulture);
        string res = result.ToString(CultureInfo.InvariantCulture);
        // Only a successful login carries the user and session fields; a failed login or an
        // initialisation gets the short form, and accountId is then ignored.
        string json = operation == OperateType.enOperateType_AG_Login && result == 1
            ? EngineJson.ToJson(new LoginResultMsg
            {
                enSDKType = Options.SdkType,
                enSDKOperateType = op,
                enSDKOperateResult = res,
                userid = Options.UserId,
                accountid = accountId ?? "",
                deviceId = Options.DeviceId,
                packageName = Options.PackageName,
                sessionid = Options.SessionId,
                hash = Options.Hash,
                language = Options.Language,
                timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture),
            })
            : EngineJson.ToJson(new SDKMsg { enSDKType = Options.SdkType, enSDKOperateType = op, enSDKOperateResult = res });
        NativeMessages.Post(Options.Receiver, "ReceiveMsgFromSDK", json);
    }

    /// <summary>
    /// A missing or null argument reads as "", so a message call without text is recorded as an
    /// empty string.
    /// </summary>
    static string Text(object?[] args, int index) => args.Length > index ? args[index]?.ToString() ?? "" : "";

    /// <summary>
    /// Keeps the owner, so package name and version are read from its Options when asked for, not
    /// when this object is made.
    /// </summary>
    sealed class PackageManager(FakeSdkActivity owner) : IActivity
    {
        public void Call(string method, params object?[] args) => throw new MissingMethodException("PackageManager", method);

        public T? Call<T>(string method, params object?[] args)
        {
            if (method != "getPackageInfo")
                throw new MissingMethodException("PackageManager", method);
            // As on Android, an unknown package is an error, not an empty answer.
            if (Text(args, 0) != owner.Options.PackageName)
                throw new InvalidOperationException("NameNotFoundException: " + Text(args, 0));
            return (T?)(object)new PackageInfo(owner.Options.VersionCode);
        }

        public T? Get<T>(string field) => throw new MissingFieldException("PackageManager", field);

        public T? CallStatic<T>(string method, params object?[] args) => throw new MissingMethodException("PackageManager", method);
    }

    /// <summary>
    /// Last link of the chain: holds the version number, which can be read only as a field; every
    /// method call throws.
    /// </summary>
    sealed class PackageInfo(int versionCode) : IActivity
    {
        public void Call(string method, params object?[] args) => throw new MissingMethodException("PackageInfo", method);

        public T? Call<T>(string method, params object?[] args) => throw new MissingMethodException("PackageInfo", method);

        public T? Get<T>(string field) => field == "versionCode" ? (T?)(object)versionCode : throw new MissingFieldException("PackageInfo", field);

        public T? CallStatic<T>(string method, params object?[] args) => throw new MissingMethodException("PackageInfo", method);
    }
}
