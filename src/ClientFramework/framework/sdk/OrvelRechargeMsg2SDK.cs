/*
 * Holds a recharge order as text fields, declaring the SDK type, operation and callback fields
 * itself instead of inheriting MSG2SDK.
 */
namespace ClientFramework;

public class OrvelRechargeMsg2SDK
{
    public string enSDKType = "";
    public string enSDKOperateType = "";
    public string customorderid = "";
    public string productId = "";
    public string callBackData = "";
    public string playerId = "";
    public string playerName = "";
    public string vipLevel = "";
    public string playerLevel = "";
    public string serverId = "";
}
