namespace ClientFramework;

/// <summary>A long-lived service registered with the facade.</summary>
public class Manager : Base
{
}
