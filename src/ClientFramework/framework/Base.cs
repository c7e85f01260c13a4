/*
 * Gives components short access to the facade, its managers and message subscription. The manager
 * properties other than GameMgr go through Cached, which asks the facade by name until it gets an
 * object and then keeps it in the property's own field. RegisterMessage and RemoveMessage pass a
 * view's names on to the shared controller.
 */
using Engine;

namespace ClientFramework;

/// <summary>Base of managers and script-facing components: the facade and every manager, fetched by name and cached.</summary>
public class Base : Component
{
    private AppFacade? m_Facade;
    private LuaManager? m_LuaMgr;
    private ResourceManager? m_ResMgr;
    private NetworkManager? m_NetMgr;
    private SoundManager? m_SoundMgr;
    private TimerManager? m_TimerMgr;
    private ThreadManager? m_ThreadMgr;
    private ObjectPoolManager? m_ObjectPoolMgr;
    private ConfigManager? m_ConfigMgr;
    private LogManager? m_LogMgr;
    private AssetManager? m_AssetMgr;
    private AtlasManager? m_AtlasMgr;

    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    protected LuaManager? LuaManager => Cached(ref m_LuaMgr, ManagerName.Lua);
    protected ResourceManager? ResManager => Cached(ref m_ResMgr, ManagerName.Resource);
    protected NetworkManager? NetManager => Cached(ref m_NetMgr, ManagerName.Network);
    protected SoundManager? SoundManager => Cached(ref m_SoundMgr, ManagerName.Sound);
    protected TimerManager? TimerManager => Cached(ref m_TimerMgr, ManagerName.Timer);
    protected ThreadManager? ThreadManager => Cached(ref m_ThreadMgr, ManagerName.Thread);
    protected ObjectPoolManager? ObjPoolManager => Cached(ref m_ObjectPoolMgr, ManagerName.ObjectPool);
    protected ConfigManager? ConfigManager => Cached(ref m_ConfigMgr, ManagerName.Config);
    protected LogManager? LogMgr => Cached(ref m_LogMgr, ManagerName.Log);
    protected AssetManager? AssetManager => Cached(ref m_AssetMgr, ManagerName.Asset);
    protected AtlasManager? AtlasManager => Cached(ref m_AtlasMgr, ManagerName.Atlas);

    /// <summary>Asked on every read: the hot-update driver only exists after "StartUp".</summary>
    protected GameManager? GameMgr => facade.GetManager<GameManager>(ManagerName.Game);

    private T? Cached<T>(ref T? field, string name) where T : Component
    {
        // A null answer does not settle the field: a property read before its manager is
        // registered returns null, and a later read asks again. GetManager casts its result, so a
        // name registered with an object of another type throws here.
        if (field == null)
        {
            field = facade.GetManager<T>(name);
        }
        return field;
    }

    protected void RegisterMessage(IView view, List<string>? messages)
    {
        // Without names nothing reaches the controller, so the view gets no empty entry in its map
        // and no place in the delivery order.
        if (messages == null || messages.Count == 0)
        {
            return;
        }
        Controller.Instance.RegisterViewCommand(view, messages.ToArray());
    }

    protected void RemoveMessage(IView view, List<string>? messages)
    {
        if (messages == null || messages.Count == 0)
        {
            return;
        }
        Controller.Instance.RemoveViewCommand(view, messages.ToArray());
    }
}
