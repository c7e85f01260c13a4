using Engine;

namespace ClientFramework;

/// <summary>Paths and switches of the Lua binding, fixed when the class is first used.</summary>
public static class LuaConst
{
    public static string luaDir = Application.DataFolder + "/ClientFramework/Lua";
    public static string bindingLuaDir = Application.DataFolder + "/ClientFramework/Binding/Lua";
    public static string osDir = "Android";
    public static string luaResDir = Application.PersistentDataFolder + "/" + osDir + "/Lua";
    public static string zbsDir = luaResDir + "/mobdebug/";
    public static bool openLuaSocket = true;
    public static bool openLuaDebugger = false;
}
