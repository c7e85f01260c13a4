using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>Marks a trigger area: a box of this full size centred on the object.</summary>
[LuaExposed]
public class EventBounds : Component
{
    [LuaMember] public Vector3 size;
}
