using Engine;
using Engine.Lua;
using Engine.Lua.Binding;
using Engine.Lua.Hosting;

namespace ClientFramework;

/// <summary>
/// Owns the Lua state the game's scripts run in: builds it with its modules when added, starts
/// "Main.lua" when the content is ready, runs files and calls functions by name for the rest of the
/// system, and closes and rebuilds the state for a restart.
/// </summary>
[LuaExposed]
public class LuaManager : Manager
{
    private LuaHost? lua;
    private LuaLoader? loader;
    private LuaLooper? loop;

    /// <summary>The state, for framework code; null after <see cref="Close"/>.</summary>
    public LuaHost? Lua => lua;

    public LuaLoader? Loader => loader;

    protected override void OnCreate() => Init();

    protected override void OnDestroy()
    {
        if (lua is { IsBusy: false } || lua == null)
        {
            Close();
        }
    }

    /// <summary>Builds a new loader and state with the host's modules and the exposed classes.</summary>
    [LuaMember]
    public void Init()
    {
        if (lua != null)
        {
            if (lua.IsBusy)
            {
                Log.Error("LuaManager.Init: the state is running a script; close it first");
                return;
            }
            Close();
        }
        loader = new LuaLoader();
        lua = new LuaHost { ReadFile = loader.ReadFile };
        lua.Open();
        Util.CallFunctionHook = CallFunction;
        LuaHelper.TypeResolver = LuaBindings.FindType;
    }

    /// <summary>
    /// Starts the scripts: search path, Lua bundles, "Main.lua" and its global Main, then the
    /// per-frame driver. False (after an error line) when "Main.lua" or Main failed, which the
    /// caller treats as a fatal start failure.
    /// </summary>
    [LuaMember]
    public bool InitStart()
    {
        if (lua == null || loader == null)
        {
            Log.Error("LuaManager.InitStart: there is no Lua state");
            return false;
        }
        loader.AddSearchPath(Util.GetRelativePath(true) + "lua");
        if (loader.BeZip)
        {
            var res = ResManager;
            foreach (var name in res?.GetAllLuaBundleNames() ?? Array.Empty<string>())
            {
                loader.AddBundle(name);
            }
        }
        bool started = StartMain(lua);
        if (loop == null)
        {
            loop = SceneObject.AddComponent<LuaLooper>();
        }
        loop.Bind(lua);
        return started;
    }

    private static bool StartMain(LuaHost lua)
    {
        try
        {
            lua.DoFile("Main.lua");
        }
        catch (LuaScriptException e)
        {
            Log.Error("Main.lua failed: " + e.Message);
            return false;
        }
        var main = lua.GetFunction("Main");
        if (main == null)
        {
            Log.Error("Main.lua defines no global function Main");
            return false;
        }
        try
        {
            main.Invoke();
            return true;
        }
        catch (LuaScriptException e)
        {
            Log.Error("Main failed: " + e.Message);
            return false;
        }
        finally
        {
            main.Release();
        }
    }

    /// <summary>Runs a script file read through the loader; a script error raises <see cref="LuaScriptException"/> (logged).</summary>
    [LuaMember]
    public object?[]? DoFile(string filename) => lua?.DoFile(filename);

    /// <summary>
    /// Calls a function by its dotted name; none when it is missing (logged) or there is no state.
    /// A script error raises <see cref="LuaScriptException"/> (logged with its traceback).
    /// </summary>
    [LuaMember]
    public object?[]? CallFunction(string funcName, params object?[] args) => lua?.CallFunction(funcName, args);

    [LuaMember]
    public void LuaGC() => lua?.FullGc();

    /// <summary>The state's memory in bytes, saturated at int.MaxValue; 0 without a state.</summary>
    [LuaMember]
    public int GetLuaMemoryUsage() => lua?.MemoryBytesInt ?? 0;

    /// <summary>Stops the driver, closes the state and the loader. Twice is harmless; from inside a script it waits for the call to end.</summary>
    [LuaMember]
    public void Close()
    {
        if (lua != null && lua.IsBusy)
        {
            Invoke("LuaManager.Close", Close, 0f);
            return;
        }
        if (loop != null)
        {
            loop.Enabled = false;
            Destroy(loop);
            loop = null;
        }
        if (lua != null)
        {
            if (Util.CallFunctionHook == (Func<string, object?[], object?[]?>)CallFunction)
            {
                Util.CallFunctionHook = null;
            }
            lua.Close();
            lua = null;
        }
        if (loader != null)
        {
            loader.Dispose();
            loader = null;
        }
    }
}
