using Engine.Lua;

namespace Benchmarks;

/// <summary>The native operation every Lua call benchmark performs.</summary>
[LuaExposed]
public sealed class BenchCalculator
{
    [LuaMember]
    public long Add(long a, long b) => a + b;
}
