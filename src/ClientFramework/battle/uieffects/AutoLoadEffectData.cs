using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>One effect an <see cref="AutoLoadEffect"/> places: its name, its parent path and whether an instance took it.</summary>
[LuaExposed]
public class AutoLoadEffectData
{
    [LuaMember] public string name = "";
    [LuaMember] public string parent = "";
    [LuaMember] public bool isUse;
    [LuaMember] public Vector3 pos;
}
