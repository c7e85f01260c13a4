namespace ClientFramework;

/// <summary>A notification to send, carried from the script worker thread.</summary>
public class NotiData
{
    public string evName;
    public object? evParam;

    public NotiData(string name, object? param)
    {
        evName = name;
        evParam = param;
    }
}
