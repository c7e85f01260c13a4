using Engine.Lua.Hosting;

namespace Engine.Lua.Tests.Fixtures;

/// <summary>Calls back into the host by name while a script runs; answers the results' sum and count.</summary>
[LuaExposed]
public sealed class Relay(LuaHost host)
{
    [LuaMember]
    public long CallBack(string name, long x)
    {
        var r = host.CallFunction(name, x, x + 1) ?? [];
        return r.Sum(v => v is long n ? n : 0) * 100 + r.Length;
    }
}
