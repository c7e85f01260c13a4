/*
 * Times encoding and decoding through Lua functions that Setup defines once. The payload and its
 * encoded text are Lua locals captured by those functions, so building them is not measured. Each
 * benchmark returns only a small number to C#, which keeps the copying of large results out of the
 * timing.
 */
using BenchmarkDotNet.Attributes;
using Engine.Lua;
using Engine.Lua.Hosting;

namespace Benchmarks;

/// <summary>"cjson" on a typical server payload: 500 player records with ids, names, numbers and nested tables.</summary>
[MemoryDiagnoser]
public class CjsonBenchmarks
{
    private LuaHost _host = null!;
    private LuaFunction _encode = null!;
    private LuaFunction _decode = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new LuaHost();
        _host.Open();
        // The ids start at 9000000001, beyond 32 bits, and the strings hold non-ASCII text and a
        // newline that JSON must escape.
        _host.DoString("""
            local cjson = require('cjson')
            local list = {}
            for i = 1, 500 do
              list[i] = { id = 9000000000 + i, name = "player" .. i .. " 名字", level = i % 90, hp = i * 1.5,
                tags = { "guild", "vip\n" }, pos = { x = i / 3, y = -i }, online = i % 2 == 0 }
            end
            local payload = { code = 0, msg = "ok", list = list }
            local text = cjson.encode(payload)
            function Encode() return #cjson.encode(payload) end
            function Decode() return cjson.decode(text).code end
            """);
        _encode = _host.GetFunction("Encode")!;
        _decode = _host.GetFunction("Decode")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Close();

    [Benchmark]
    public object?[]? Encode() => _encode.Call();

    [Benchmark]
    public object?[]? Decode() => _decode.Call();
}
