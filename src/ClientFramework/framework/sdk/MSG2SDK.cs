namespace ClientFramework;

/// <summary>A request to the SDK.</summary>
public class MSG2SDK
{
    public string enSDKType = "";
    public string enSDKOperateType = "";
    public string callBackData = "";
}
