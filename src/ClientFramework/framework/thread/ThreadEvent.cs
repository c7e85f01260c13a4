namespace ClientFramework;

/// <summary>A request for the script worker thread: "UpdateExtract" or "UpdateDownload" and its values.</summary>
public class ThreadEvent
{
    public string Key = "";
    public List<object?> evParams = new();
}
