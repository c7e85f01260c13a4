namespace DevServer;

/// <summary>The account server's reply to "pembaAccount"; the member names are what the client reads.</summary>
public sealed class PembaAccountReply
{
    public int ErrorNo { get; set; }
    public string ErrorMsg { get; set; } = "";
    public string GUID { get; set; } = "";
    public string UserName { get; set; } = "";
    public string IsRealUser { get; set; } = "1";
    public string IsEighteen { get; set; } = "1";
}
