namespace ClientFramework;

/// <summary>An empty debug log view: its log calls do nothing and its buffer stays empty.</summary>
public class TestLog : View
{
    public List<string>? mlistLog;
    public string? m_stShowLog;

    protected override void OnCreate()
    {
        base.OnCreate();
        mlistLog = new List<string>();
        m_stShowLog = "";
    }

    public static void Log(string str)
    {
    }

    public static void LogWarning(string str)
    {
    }

    public static void LogError(string str)
    {
    }
}
