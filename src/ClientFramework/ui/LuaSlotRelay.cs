using Engine;
using Engine.Lua;
using Engine.Lua.Binding;

namespace ClientFramework;

/// <summary>
/// A relay slot's call into a script function, optionally with a table passed first (the script's
/// "self"). It is a Lua callback, so replacing the slot from a script releases the function.
/// </summary>
internal sealed class LuaSlotRelay : LuaCallback
{
    private readonly LuaTable? _self;

    public LuaSlotRelay(LuaFunction function, LuaTable? self) : base(function) => _self = self;

    public override bool IsPlain => _self == null;

    public void Void(SceneObject go)
    {
        if (_self != null)
        {
            Function.Call(_self, go);
        }
        else
        {
            Function.Call(go);
        }
    }

    public void Vector(SceneObject go, Vector2 delta)
    {
        if (_self != null)
        {
            Function.Call(_self, go, delta);
        }
        else
        {
            Function.Call(go, delta);
        }
    }
}
