namespace ClientFramework;

/// <summary>The account server's reply to the account check; <see cref="ErrorNo"/> 0 is success.</summary>
public class PembaClentResponse
{
    public int ErrorNo;
    public string ErrorMsg = "";
    public string GUID = "";
    public string UserName = "";
    public string IsRealUser = "";
    public string IsEighteen = "";
}
