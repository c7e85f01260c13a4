namespace ClientFramework;

/// <summary>Timers for scripts.</summary>
public class TimerManager : Manager
{
}
