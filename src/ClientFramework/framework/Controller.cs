/*
 * Routes each notification by name, either to one command or to the views that listen for it.
 * Facade and Base fill the two maps through the shared Instance, and Facade.SendMessageCommand
 * brings messages to ExecuteCommand. That method picks its targets under the lock and runs them
 * after releasing it. A command hides the views: while a name has a command, views registered for
 * the same name receive nothing.
 */
using Engine;

namespace ClientFramework;

/// <summary>
/// Maps notification names to command classes, and views to the names they listen for. A
/// notification runs a fresh command when one is registered, otherwise it goes to the views.
/// </summary>
public class Controller : IController
{
    protected Dictionary<string, Type> m_commandMap = null!;
    protected Dictionary<IView, List<string>> m_viewCmdMap = null!;
    /// <summary>
    /// Guards both maps, and is held only while they are read or changed, not while a command or
    /// view runs.
    /// </summary>
    protected readonly object m_syncRoot = new();
    /// <summary>
    /// Volatile, so the first check in Instance, made without the lock, cannot see a controller
    /// that is only partly built.
    /// </summary>
    protected static volatile IController? m_instance;
    protected static readonly object m_staticSyncRoot = new();

    protected Controller()
    {
        InitializeController();
    }

    public static IController Instance
    {
        get
        {
            if (m_instance == null)
            {
                lock (m_staticSyncRoot)
                {
                    // Checked again because another thread may have built the controller while
                    // this one waited for the lock.
                    if (m_instance == null)
                    {
                        m_instance = new Controller();
                    }
                }
            }
            return m_instance;
        }
    }

    protected virtual void InitializeController()
    {
        m_commandMap = new Dictionary<string, Type>(StringComparer.Ordinal);
        // Insertion order of the map is the delivery order of views.
        m_viewCmdMap = new Dictionary<IView, List<string>>(ReferenceEqualityComparer.Instance);
    }

    public virtual void ExecuteCommand(IMessage message)
    {
        Type? commandType = null;
        List<IView>? views = null;
        lock (m_syncRoot)
        {
            if (m_commandMap.TryGetValue(message.Name, out var t))
            {
                commandType = t;
            }
            else
            {
                // The targets are copied into a list, so a view may register or remove names
                // inside OnMessage without disturbing this loop. A view removed during delivery
                // still gets the current message.
                views = new List<IView>();
                foreach (var kv in m_viewCmdMap)
                {
                    if (kv.Value.Contains(message.Name))
                    {
                        views.Add(kv.Key);
                    }
                }
            }
        }
        if (commandType != null)
        {
            object? instance;
            try
            {
                // Needs a public parameterless constructor. A failure here is logged and drops the
                // notification, while an exception from Execute goes on to the sender.
                instance = Activator.CreateInstance(commandType);
            }
            catch (Exception e)
            {
                Log.Exception(e, "creating command " + commandType.Name);
                return;
            }
            if (instance is ICommand command)
            {
                command.Execute(message);
            }
        }
        if (views != null)
        {
            foreach (var v in views)
            {
                // An exception from one view ends the loop, so the views after it miss the
                // message.
                v.OnMessage(message);
            }
        }
    }

    public virtual void RegisterCommand(string commandName, Type commandType)
    {
        lock (m_syncRoot)
        {
            // A second registration of a name replaces the first command type.
            m_commandMap[commandName] = commandType;
        }
    }

    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (m_viewCmdMap.TryGetValue(view, out var list))
            {
                foreach (var n in commandNames)
                {
                    // Skipping names already listed keeps a repeated registration from adding
                    // duplicates.
                    if (!list.Contains(n))
                    {
                        list.Add(n);
                    }
                }
            }
            else
            {
                m_viewCmdMap[view] = new List<string>(commandNames);
            }
        }
    }

    public virtual bool HasCommand(string messageName)
    {
        lock (m_syncRoot)
        {
            return m_commandMap.ContainsKey(messageName);
        }
    }

    public virtual void RemoveCommand(string messageName)
    {
        lock (m_syncRoot)
        {
            m_commandMap.Remove(messageName);
        }
    }

    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (m_viewCmdMap.TryGetValue(view, out var list))
            {
                foreach (var n in commandNames)
                {
                    list.Remove(n);
                }
            }
        }
    }

    /// <summary>Forgets every registration (a fresh process in tests).</summary>
    internal static void ResetForTests()
    {
        lock (m_staticSyncRoot)
        {
            m_instance = null;
        }
    }
}
