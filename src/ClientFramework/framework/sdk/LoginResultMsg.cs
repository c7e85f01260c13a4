/*
 * Receives the JSON of a successful login, which SDKManager then keeps as LoginResult.
 */
namespace ClientFramework;

/// <summary>The SDK's answer to a login.</summary>
public class LoginResultMsg : SDKMsg
{
    public string userid = "";
    /// <summary>
    /// Becomes SDKManager.Account; for the Pemba edition the account server's GUID replaces it
    /// first.
    /// </summary>
    public string accountid = "";
    public string deviceId = "";
    public string packageName = "";
    public string sessionid = "";
    public string hash = "";
    public string language = "";
    public string qdType = "";
    public string timestamp = "";
    public string guid = "";
    public string cpext = "";
    public string distinctid = "";
}
