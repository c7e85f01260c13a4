using Engine;

namespace ClientFramework;

/// <summary>The registries of commands (through the controller) and of managers by name.</summary>
public class Facade
{
    protected IController? m_controller;
    protected static Dictionary<string, object> m_Managers = new(StringComparer.Ordinal);
    protected static SceneObject? m_GameManager;

    protected Facade()
    {
        InitFramework();
    }

    protected virtual void InitFramework()
    {
        if (m_controller != null)
        {
            return;
        }
        m_controller = Controller.Instance;
    }

    public virtual void RegisterCommand(string commandName, Type commandType) => m_controller!.RegisterCommand(commandName, commandType);

    public virtual void RemoveCommand(string commandName) => m_controller!.RemoveCommand(commandName);

    public virtual bool HasCommand(string commandName) => m_controller!.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (var n in commandNames)
        {
            RegisterCommand(n, commandType);
        }
    }

    public void RemoveMultiCommand(params string[] commandName)
    {
        foreach (var n in commandName)
        {
            RemoveCommand(n);
        }
    }

    /// <summary>
    /// Sends a notification. Commands and views are components of the main thread, so a
    /// notification sent from another thread is handed to the main thread first.
    /// </summary>
    public void SendMessageCommand(string message, object? body = null)
    {
        var msg = new Message(message, body);
        if (!MainThread.IsMainThread && Runtime.CurrentOrNull != null)
        {
            MainThread.Post(() => m_controller!.ExecuteCommand(msg));
            return;
        }
        m_controller!.ExecuteCommand(msg);
    }

    /// <summary>The scene object "GameManager" of the first scene, looked up again when the cached one is gone.</summary>
    public SceneObject? AppGameManager
    {
        get
        {
            if (m_GameManager == null)
            {
                m_GameManager = SceneObject.Find("GameManager");
            }
            return m_GameManager;
        }
    }

    public void AddManager(string typeName, object obj)
    {
        if (!m_Managers.ContainsKey(typeName))
        {
            m_Managers.Add(typeName, obj);
        }
    }

    /// <summary>Adds the component T to "GameManager" under the name, unless the name is taken (then the registered one is returned).</summary>
    public T? AddManager<T>(string typeName) where T : Component, new()
    {
        if (m_Managers.TryGetValue(typeName, out var existing))
        {
            return (T)existing;
        }
        var host = AppGameManager;
        if (host == null)
        {
            Log.Error($"AddManager {typeName}: there is no \"GameManager\" object");
            return null;
        }
        var c = host.AddComponent<T>();
        m_Managers.Add(typeName, c);
        return null;
    }

    public T? GetManager<T>(string typeName) where T : class
    {
        if (!m_Managers.TryGetValue(typeName, out var manager))
        {
            return null;
        }
        return (T)manager;
    }

    public void RemoveManager(string typeName)
    {
        if (!m_Managers.TryGetValue(typeName, out var manager))
        {
            return;
        }
        if (manager is Component c)
        {
            EngineObject.Destroy(c);
        }
        m_Managers.Remove(typeName);
    }

    /// <summary>Forgets every registration: a fresh process, for tests that start the framework again.</summary>
    internal static void ResetForTests()
    {
        m_Managers = new Dictionary<string, object>(StringComparer.Ordinal);
        m_GameManager = null;
        Controller.ResetForTests();
        SocketCommand.ResetForTests();
        AppFacade.ResetInstance();
    }
}
