namespace ClientFramework;

/// <summary>Configuration assets for scripts.</summary>
public class ConfigManager : Manager
{
}
