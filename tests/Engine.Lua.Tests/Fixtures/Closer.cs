/*
 * Lets a script call Close on the very host that is running it.
 */
using Engine.Lua.Hosting;

namespace Engine.Lua.Tests.Fixtures;

[LuaExposed]
public sealed class Closer(LuaHost host)
{
    [LuaMember]
    public void CloseHost() => host.Close();
}
