namespace ClientFramework;

/// <summary>Log capture to files.</summary>
public class LogManager : Engine.Component
{
}
