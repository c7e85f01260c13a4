/*
 * Gives fixed string keys for the framework's managers, so registration and lookup can share one
 * spelling. The values are compile-time constants, which other assemblies copy when they are
 * built, so changing one means rebuilding the assemblies that use it.
 */
namespace ClientFramework;

/// <summary>The managers' registry names.</summary>
public static class ManagerName
{
    public const string Lua = "LuaManager";
    public const string Game = "GameManager";
    // The timer manager is registered as "TimeManager".
    public const string Timer = "TimeManager";
    public const string Sound = "SoundManager";
    public const string Panel = "PanelManager";
    public const string Network = "NetworkManager";
    public const string Resource = "ResourceManager";
    public const string Thread = "ThreadManager";
    public const string ObjectPool = "ObjectPoolManager";
    public const string Config = "ConfigManager";
    public const string Log = "LogManager";
    public const string Asset = "AssetManager";
    public const string Atlas = "AtlasManager";
}
