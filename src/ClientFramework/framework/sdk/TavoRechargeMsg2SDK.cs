/*
 * Carries the text fields of one recharge message that scripts can construct and fill; each starts
 * empty, not null.
 */
namespace ClientFramework;

public class TavoRechargeMsg2SDK
{
    public string enSDKType = "";
    public string enSDKOperateType = "";
    public string serverId = "";
    public string playerId = "";
    public string productID = "";
    public string extra1 = "";
    public string extra2 = "";
}
