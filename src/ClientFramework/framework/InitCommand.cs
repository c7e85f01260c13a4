/*
 * Builds the running framework when AppFacade.Init sends "Init": the debug view, the socket
 * command, then the managers. Each manager becomes a component of "GameManager", registered by
 * name, and a name already taken keeps its object.
 */
using Engine;

namespace ClientFramework;

/// <summary>"Init": the socket dispatch command and the twelve managers, in their fixed order.</summary>
public class InitCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        // A failed check ends the start here, with no command or manager registered.
        if (!Util.CheckEnvironment())
        {
            return;
        }
        var generator = SceneObject.Find("GlobalGenerator");
        // Without this object only the debug view is left out.
        if (generator != null)
        {
            generator.AddComponent<AppView>();
        }
        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        facade.AddManager<LuaManager>(ManagerName.Lua);
        facade.AddManager<PanelManager>(ManagerName.Panel);
        facade.AddManager<SoundManager>(ManagerName.Sound);
        facade.AddManager<TimerManager>(ManagerName.Timer);
        facade.AddManager<NetworkManager>(ManagerName.Network);
        facade.AddManager<ResourceManager>(ManagerName.Resource);
        facade.AddManager<ThreadManager>(ManagerName.Thread);
        facade.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        facade.AddManager<ConfigManager>(ManagerName.Config);
        facade.AddManager<LogManager>(ManagerName.Log);
        facade.AddManager<AssetManager>(ManagerName.Asset);
        facade.AddManager<AtlasManager>(ManagerName.Atlas);
    }
}
