using Engine.Lua;

namespace ClientFramework;

/// <summary>One tap listener of a pan rig: the key it answers and the script function with its table.</summary>
public sealed class RaycastTarget
{
    public string targetName = "";
    public LuaFunction? luafunc;
    public LuaTable? table;
}
