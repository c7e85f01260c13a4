namespace ClientFramework;

/// <summary>The script worker thread.</summary>
public class ThreadManager : Manager
{
}
