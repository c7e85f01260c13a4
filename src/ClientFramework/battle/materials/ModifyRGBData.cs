using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>A material and its colour when recorded.</summary>
[LuaExposed]
public class ModifyRGBData
{
    [LuaMember] public Material? mat;
    [LuaMember] public float r;
    [LuaMember] public float g;
    [LuaMember] public float b;
}
