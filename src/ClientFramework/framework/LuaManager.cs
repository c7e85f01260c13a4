namespace ClientFramework;

/// <summary>The Lua host manager.</summary>
public class LuaManager : Manager
{
}
