/*
 * Extends the common MSG2SDK request with the order and product texts of a recharge.
 */
namespace ClientFramework;

public class RechargeMsg2SDK : MSG2SDK
{
    public string customorderid = "";
    public string productSum = "";
    public string productId = "";
    public string productDesc = "";
    public string serverCallbackUrl = "";
}
