using Engine;

namespace ClientFramework;

/// <summary>Calls the cut-scene Lua modules by name; a raising callback is logged and the scene goes on.</summary>
internal static class CutsceneLua
{
    /// <summary>Every call made, "Module.Function", for the scene's callback log.</summary>
    public static event Action<string>? Called;

    public static void Call(string module, string func)
    {
        Called?.Invoke(module + "." + func);
        try
        {
            Util.CallMethod(module, func);
        }
        catch (Exception e)
        {
            Log.Error(module + "." + func + ": " + e.Message);
        }
    }
}
