using System.Collections;
using Engine;
using Engine.Lua;

namespace ClientFramework;

// Tear-down and restart of the framework, the quit-time clean-up and the destruction of the driver.
public partial class GameManager
{
    /// <summary>Tears the framework down and runs the resource check again.</summary>
    [LuaMember]
    public void RestartApp() => StartTask(DestroyManager());

    /// <summary>The tear-down-and-restart task (not started), one step per frame.</summary>
    public IEnumerator DestroyManager()
    {
        DestroyTotal();
        yield return Wait.EndOfFrame;
        var res = ResManager;
        if (res != null)
            yield return res.Close();
        CloseManagers();
        yield return Wait.EndOfFrame;
        yield return Restart();
    }

    /// <summary>The restart task (not started): a new Lua state and a new resource check.</summary>
    public IEnumerator Restart()
    {
        yield return Wait.EndOfFrame;
        LuaManager?.Init();
        var driver = GameMgr;
        (driver != null ? driver : this).InitStart();
        yield return Wait.EndOfFrame;
    }

    void DestroyTotal()
    {
        var lua = LuaManager;
        if (lua == null)
            return;
        try
        {
            lua.CallFunction("UIManager.DestroyTotal");
        }
        catch (LuaScriptException e)
        {
            Log.Error("UIManager.DestroyTotal failed: " + e.Message);
        }
    }

    void CloseManagers()
    {
        CloseNetwork();
        ObjPoolManager?.Close();
        TimerManager?.Close();
        LuaManager?.Close();
        ScriptsStarted = false;
    }

    /// <summary>
    /// At quit the framework is torn down at once (the steps of <see cref="DestroyManager"/> before the
    /// restart): the engine runs no further frame for a task to resume in, and a restart would start
    /// the scripts and the check of a closing application. The bundle loader's close runs as far as it
    /// goes without a frame.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        _downloadStatus = DownStatus.DownloadFinished;
        CheckTask?.Stop();
        DisposeOnDownloadResFinished();
        DestroyTotal();
        var res = ResManager;
        if (res != null)
            RunWithoutFrames(res.Close());
        CloseManagers();
    }

    // Steps a task until it ends or waits for something that only a later frame would bring.
    static void RunWithoutFrames(IEnumerator task)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(task);
        for (int steps = 0; stack.Count > 0 && steps < 10000; steps++)
        {
            IEnumerator top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error("quit-time close failed: " + e.Message);
                return;
            }
            if (!more)
            {
                stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator inner)
                stack.Push(inner);
            else if (top.Current is not AsyncOp { IsDone: true })
                return;
        }
    }

    /// <summary>The quit-time tear-down, for a script that ends the run itself.</summary>
    internal void QuitFromScript() => OnApplicationQuit();

    protected override void OnDestroy()
    {
        DisposeOnDownloadResFinished();
        UnloadNetwork();
        LuaManager?.Close();
        _filesInfo?.Close();
        _filesInfo = null;
        if (ResourceManager.OutsideTest == (Func<string, bool>)IsOutside)
            ResourceManager.OutsideTest = null;
    }

    // The socket link: started with the scripts, closed for a restart, unloaded with the driver.
    void StartNetwork()
    {
        var net = NetManager;
        if (net == null)
            return;
        try
        {
            net.OnInit();
        }
        catch (LuaScriptException e)
        {
            Log.Error("Network.Start failed: " + e.Message);
        }
    }

    void CloseNetwork()
    {
        var net = NetManager;
        if (net != null)
            net.CloseConnect();
    }

    void UnloadNetwork()
    {
        var net = NetManager;
        if (net == null)
            return;
        try
        {
            net.Unload();
        }
        catch (LuaScriptException e)
        {
            Log.Error("Network.Unload failed: " + e.Message);
        }
    }
}
