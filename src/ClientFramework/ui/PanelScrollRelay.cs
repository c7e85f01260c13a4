using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>A scroll view's value-changed listener bound by a panel: (control, table) per change; the position is not passed.</summary>
internal sealed class PanelScrollRelay
{
    private readonly SceneObject _go;
    private readonly LuaFunction _function;
    private readonly LuaTable? _table;

    public PanelScrollRelay(SceneObject go, LuaFunction function, LuaTable? table)
    {
        _go = go;
        _function = function;
        _table = table;
    }

    public void OnChanged(Vector2 _)
    {
        if (_function.IsAlive)
        {
            _function.Call(_go, _table);
        }
    }

    public void Release()
    {
        _function.Release();
        _table?.Release();
    }
}
