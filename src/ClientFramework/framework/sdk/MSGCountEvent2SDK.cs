namespace ClientFramework;

/// <summary>A count event for the SDK's analytics.</summary>
public class MSGCountEvent2SDK
{
    public string enSDKType = "";
    public string enSDKOperateType = "";
    public string callBackData = "";
    public string eventType = "";
    public string eventContent = "";
}
