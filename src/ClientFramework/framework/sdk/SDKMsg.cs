namespace ClientFramework;

/// <summary>The header of every SDK message; operation and result are decimal texts.</summary>
public class SDKMsg
{
    public string enSDKType = "";
    public string enSDKOperateType = "";
    public string enSDKOperateResult = "";
}
