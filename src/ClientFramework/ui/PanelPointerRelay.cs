using Engine;
using Engine.Lua;
using Engine.Lua.Binding;

namespace ClientFramework;

/// <summary>
/// A panel's pointer slot: calls the script function with the control, and the table after it
/// when one was bound. A function released since (the panel removed the binding or died) is
/// skipped quietly, as the relay itself stays on the control.
/// </summary>
internal sealed class PanelPointerRelay : LuaCallback
{
    private readonly LuaTable? _table;

    public PanelPointerRelay(LuaFunction function, LuaTable? table) : base(function) => _table = table;

    public void Relay(SceneObject go)
    {
        if (!Function.IsAlive)
        {
            return;
        }
        if (_table != null)
        {
            Function.Call(go, _table);
        }
        else
        {
            Function.Call(go);
        }
    }

    /// <summary>Lets go of the function and the table.</summary>
    public void Release()
    {
        Function.Release();
        _table?.Release();
    }
}
