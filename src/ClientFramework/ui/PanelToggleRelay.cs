using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>A toggle's value-changed listener bound by a panel: (control, new value, table) per change.</summary>
internal sealed class PanelToggleRelay
{
    private readonly SceneObject _go;
    private readonly LuaFunction _function;
    private readonly LuaTable? _table;

    public PanelToggleRelay(SceneObject go, LuaFunction function, LuaTable? table)
    {
        _go = go;
        _function = function;
        _table = table;
    }

    public void OnChanged(bool isOn)
    {
        if (_function.IsAlive)
        {
            _function.Call(_go, isOn, _table);
        }
    }

    public void Release()
    {
        _function.Release();
        _table?.Release();
    }
}
