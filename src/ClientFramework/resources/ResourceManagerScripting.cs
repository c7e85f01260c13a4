using ClientFramework;
using Engine.Lua;

// The unload callbacks (a script passes its function) and the restart clean-up task.
[assembly: LuaExposeType(typeof(ResourceManager), "AddUnloadCallback", "RemoveUnloadCallback", "Close", "mUnloadCallback")]
[assembly: LuaExposeType(typeof(UnloadCallcack), ".ctor")]

namespace ClientFramework
{
    /// <summary>The destroy-time unload, under the engine event's name, for scripts that tear the loader down.</summary>
    [LuaExposed(Extends = typeof(ResourceManager))]
    internal static class ResourceManagerScripting
    {
        [LuaMember]
        public static void OnDestroy(ResourceManager self) => self.UnloadAllBundles();
    }
}
