namespace ClientFramework;

/// <summary>The SDK edition names the plug-in reports (texts, not numbers).</summary>
public static class SDKType
{
    public const string Null = "enSDKType_Null";
    public const string Tavo = "enSDKType_Tavo";
    public const string Pemba = "enSDKType_Pemba";
}
