namespace ClientFramework;

/// <summary>The scripts' way to reach each manager by registry name.</summary>
public static partial class LuaHelper
{
    /// <summary>Answers class names for scripts; the Lua host installs one that knows only exposed classes.</summary>
    public static Func<string, Type?>? TypeResolver { get; set; }

    /// <summary>The class of that full name among those scripts may reach, or none.</summary>
    public static Type? GetType(string classname)
    {
        var resolver = TypeResolver;
        if (resolver == null || string.IsNullOrEmpty(classname))
        {
            return null;
        }
        return resolver(classname) ?? resolver(classname);
    }

    public static GameManager? GetGameManager() => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game);
    public static PanelManager? GetPanelManager() => AppFacade.Instance.GetManager<PanelManager>(ManagerName.Panel);
    public static ResourceManager? GetResManager() => AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
    public static ConfigManager? GetConfigManager() => AppFacade.Instance.GetManager<ConfigManager>(ManagerName.Config);
    public static NetworkManager? GetNetManager() => AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network);
    public static SoundManager? GetSoundManager() => AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound);
    public static TimerManager? GetTimerManager() => AppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer);
    public static ThreadManager? GetThreadManager() => AppFacade.Instance.GetManager<ThreadManager>(ManagerName.Thread);
    public static ObjectPoolManager? GetObjectPoolManager() => AppFacade.Instance.GetManager<ObjectPoolManager>(ManagerName.ObjectPool);
    public static LogManager? GetLogManager() => AppFacade.Instance.GetManager<LogManager>(ManagerName.Log);
    public static AssetManager? GetAssetManager() => AppFacade.Instance.GetManager<AssetManager>(ManagerName.Asset);
    public static AtlasManager? GetAtlasManager() => AppFacade.Instance.GetManager<AtlasManager>(ManagerName.Atlas);

    /// <summary>Hands a received buffer to a script function as a byte string, then logs its length.</summary>
    public static void OnCallLuaFunc(ByteBuffer? data, Engine.Lua.LuaFunction? func)
    {
        var bytes = data?.ToBytes() ?? Array.Empty<byte>();
        func?.Call(bytes);
        Engine.Log.Warning("OnCallLuaFunc length:>>" + bytes.Length);
    }

    /// <summary>Logs a JSON answer and hands it to a script function.</summary>
    public static void OnJsonCallFunc(string? data, Engine.Lua.LuaFunction? func)
    {
        data ??= "";
        Engine.Log.Warning("OnJsonCallback data:>>" + data + " lenght:>>" + data.Length);
        func?.Call(data);
    }
}
