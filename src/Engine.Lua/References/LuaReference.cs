using Engine.Lua.Hosting;
using Engine.Lua.Interop;

namespace Engine.Lua;

/// <summary>
/// A native hold on a Lua value. Released explicitly; releasing twice is harmless and closing the
/// host invalidates every reference. Not released from a finalizer: the state is main-thread only.
/// </summary>
public abstract class LuaReference : IDisposable
{
    private readonly LuaHost _host;
    private readonly int _generation;
    private int _ref;

    internal LuaReference(LuaHost host, int reference)
    {
        _host = host;
        _generation = host.Generation;
        _ref = reference;
    }

    /// <summary>True until released or until the host that made it closes.</summary>
    public bool IsAlive => _ref > 0 && _host.IsOpen && _host.Generation == _generation;

    public void Release()
    {
        if (IsAlive)
        {
            LuaApi.luaL_unref(_host.State, LuaApi.RegistryIndex, _ref);
        }
        _ref = LuaApi.NoRef;
    }

    public void Dispose() => Release();

    internal LuaHost Host => _host;

    /// <summary>Whether both references hold the same Lua value (false once either is dead).</summary>
    public bool SameValue(LuaReference? other)
    {
        if (other == null || !IsAlive || !other.IsAlive || !ReferenceEquals(_host, other._host))
        {
            return false;
        }
        if (ReferenceEquals(this, other) || _ref == other._ref)
        {
            return true;
        }
        IntPtr L = _host.State;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _ref);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, other._ref);
        bool same = LuaApi.lua_rawequal(L, -1, -2) != 0;
        LuaApi.Pop(L, 2);
        return same;
    }

    /// <summary>Pushes the value onto L (any thread of the same state); false when the reference is dead.</summary>
    internal bool PushTo(IntPtr L)
    {
        if (!IsAlive)
        {
            return false;
        }
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _ref);
        return true;
    }
}
