using BenchmarkDotNet.Attributes;
using Engine.Lua;
using Engine.Lua.Hosting;
using Engine.Lua.Interop;

namespace Benchmarks;

/// <summary>
/// One Lua-to-native call of the same operation three ways: the generated binding, a hand-written
/// KeraLua C function, and NLua's reflection bridge; and a call by name against a raw protected call.
/// Each binding benchmark runs a Lua loop of <see cref="Calls"/> calls; each group has its own baseline.
/// On a shared machine the minimum is the steadiest figure (other work only ever adds time).
/// </summary>
[MemoryDiagnoser, MedianColumn, MinColumn]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class LuaCallBenchmarks
{
    private const int Calls = 1000;
    private const string Loop = "local s = 0 for i = 1, 1000 do s = calc:Add(s, i) end return s";

    private LuaHost _host = null!;
    private LuaFunction _boundLoop = null!;
    private LuaFunction _boundCachedLoop = null!;
    private KeraLua.Lua _raw = null!;
    private KeraLua.LuaFunction _rawAdd = null!;
    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nluaLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new LuaHost();
        _host.Open();
        _host.SetGlobal("calc", new BenchCalculator());
        _host.DoString("function BoundLoop() " + Loop + " end");
        _host.DoString("function BoundCachedLoop() local add = calc.Add local s = 0 for i = 1, 1000 do s = add(calc, s, i) end return s end");
        _host.DoString("Game = {} function Game.Nothing(x) return x end function Game.Tick() end");
        _host.DoString("function Nothing(x) return x end function Tick() end");
        _boundLoop = _host.GetFunction("BoundLoop")!;
        ClientFramework.Util.CallFunctionHook = (name, args) => _host.CallFunction(name, args);
        _boundCachedLoop = _host.GetFunction("BoundCachedLoop")!;

        _raw = new KeraLua.Lua(openLibs: true);
        _rawAdd = RawAdd;
        _raw.Register("add", _rawAdd);
        _raw.DoString("function RawLoop() local s = 0 for i = 1, 1000 do s = add(s, i) end return s end");
        _raw.DoString("function Nothing(x) return x end function Tick() end Game = { Nothing = Nothing, Tick = Tick }");
        IntPtr L = _raw.Handle;
        _rawTick = RefGlobal(L, "Tick");
        _rawTraceback = RefGlobal(L, "debug.traceback");
        _rawGameKey = RefString(L, "Game");
        _rawTickKey = RefString(L, "Tick");
        _rawNothingKey = RefString(L, "Nothing");

        _nlua = new NLua.Lua();
        _nlua["calc"] = new BenchCalculator();
        _nlua.DoString("function NLuaLoop() " + Loop + " end");
        _nluaLoop = _nlua.GetFunction("NLuaLoop");
    }

    private int _rawTick, _rawTraceback, _rawGameKey, _rawTickKey, _rawNothingKey;

    private int RefGlobal(IntPtr L, string expression)
    {
        _raw.DoString("return " + expression);
        return LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
    }

    private int RefString(IntPtr L, string text)
    {
        _raw.PushString(text);
        return LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Close();
        _raw.Close();
        _nlua.Dispose();
    }

    private static int RawAdd(IntPtr state)
    {
        var l = KeraLua.Lua.FromIntPtr(state);
        long a = l.ToInteger(1);
        long b = l.ToInteger(2);
        l.PushInteger(a + b);
        return 1;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("Binding")]
    public void RawKeraLuaFunction()
    {
        _raw.GetGlobal("RawLoop");
        _raw.PCall(0, 1, 0);
        _raw.Pop(1);
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Binding")]
    public object? GeneratedBinding() => _boundLoop.Call();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Binding")]
    public object? GeneratedBindingCachedMethod() => _boundCachedLoop.Call();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Binding")]
    public object? NLuaReflection() => _nluaLoop.Call();

    /// <summary>The host's call by dotted name (table lookup, traceback handler, result conversion).</summary>
    [Benchmark, BenchmarkCategory("ByName")]
    public object? CallFunctionByName() => _host.CallFunction("Game.Nothing", 1L);

    /// <summary>The framework's call by module and function name, through the hook the Lua manager installs.</summary>
    [Benchmark, BenchmarkCategory("ByName")]
    public object? UtilCallMethod() => ClientFramework.Util.CallMethod("Game", "Nothing", 1L);

    /// <summary>The host asked for the anchor's own global name: the same lookup, so the same work.</summary>
    [Benchmark, BenchmarkCategory("ByName")]
    public object? CallFunctionGlobalName() => _host.CallFunction("Nothing", 1L);

    [Benchmark, BenchmarkCategory("ByNameNoResults")]
    public object? CallFunctionGlobalNameNoResults() => _host.CallFunction("Tick");

    /// <summary>The same calls of a function without arguments or results.</summary>
    [Benchmark, BenchmarkCategory("ByNameNoResults")]
    public object? CallFunctionNoResults() => _host.CallFunction("Game.Tick");

    [Benchmark, BenchmarkCategory("ByNameNoResults")]
    public object? UtilCallMethodNoResults() => ClientFramework.Util.CallMethod("Game", "Tick");

    [Benchmark(Baseline = true), BenchmarkCategory("ByNameNoResults")]
    public void RawProtectedCallNoResults()
    {
        _raw.GetGlobal("Tick");
        _raw.PCall(0, 0, 0);
    }

    /// <summary>
    /// The same two-part name the host is asked for ("Game.Tick"), found the way a KeraLua caller would.
    /// The global anchor above does one lookup less; both are kept.
    /// </summary>
    [Benchmark, BenchmarkCategory("ByNameNoResults")]
    public void RawProtectedCallDottedNoResults()
    {
        _raw.GetGlobal("Game");
        _raw.GetField(-1, "Tick");
        _raw.PCall(0, 0, 0);
        _raw.Pop(1);
    }

    /// <summary>
    /// The host's call taken apart on the bare state, each row one step more: the cheapest protected
    /// call there is (the function by reference), then with the traceback handler under it and the
    /// results counted, then with the raw two-part lookup from the globals. What the host adds on top
    /// of the last row is its own bookkeeping (thread check, name cache, watchdog, depth).
    /// </summary>
    [Benchmark, BenchmarkCategory("ByNameNoResults")]
    public void StepCallByReference()
    {
        IntPtr L = _raw.Handle;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _rawTick);
        LuaApi.PCall(L, 0, 0, 0);
    }

    [Benchmark, BenchmarkCategory("ByNameNoResults")]
    public int StepWithHandler()
    {
        IntPtr L = _raw.Handle;
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _rawTraceback);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _rawTick);
        LuaApi.PCall(L, 0, LuaApi.MultRet, top + 1);
        int count = LuaApi.lua_gettop(L) - (top + 1);
        LuaApi.lua_settop(L, top);
        return count;
    }

    /// <summary>The handler, the globals, Game and on top Game[key], found raw as the host finds them; the old top.</summary>
    private int PushHandlerAndGameField(IntPtr L, int key)
    {
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _rawTraceback);
        LuaApi.PushGlobals(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _rawGameKey);
        LuaApi.lua_rawget(L, -2);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, key);
        LuaApi.lua_rawget(L, -2);
        return top;
    }

    [Benchmark, BenchmarkCategory("ByNameNoResults")]
    public int StepWithHandlerAndLookup()
    {
        IntPtr L = _raw.Handle;
        int top = PushHandlerAndGameField(L, _rawTickKey);
        LuaApi.PCall(L, 0, LuaApi.MultRet, top + 1);
        int count = LuaApi.lua_gettop(L) - (top + 3);
        LuaApi.lua_settop(L, top);
        return count;
    }

    /// <summary>
    /// The last step with the argument pushed and the one result read as the host reads it (type, then
    /// integer or not): what the host adds on top is its bookkeeping, the argument box and the result array.
    /// </summary>
    [Benchmark, BenchmarkCategory("ByName")]
    public long StepWithArgumentAndResult()
    {
        IntPtr L = _raw.Handle;
        int top = PushHandlerAndGameField(L, _rawNothingKey);
        LuaApi.lua_pushinteger(L, 1);
        LuaApi.PCall(L, 1, LuaApi.MultRet, top + 1);
        long r = 0;
        if (LuaApi.lua_gettop(L) > top + 3 && LuaApi.lua_type(L, top + 4) == LuaApi.TNumber && LuaApi.lua_isinteger(L, top + 4) != 0)
        {
            r = LuaApi.lua_tointegerx(L, top + 4, null);
        }
        LuaApi.lua_settop(L, top);
        return r;
    }

    /// <summary>The same function, argument and result as the host's call, by the same two-part name.</summary>
    [Benchmark, BenchmarkCategory("ByName")]
    public long RawProtectedCallDotted()
    {
        _raw.GetGlobal("Game");
        _raw.GetField(-1, "Nothing");
        _raw.PushInteger(1);
        _raw.PCall(1, 1, 0);
        long r = _raw.ToInteger(-1);
        _raw.Pop(2);
        return r;
    }

    /// <summary>A raw protected call of a global function on a bare KeraLua state.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("ByName")]
    public long RawProtectedCall()
    {
        _raw.GetGlobal("Nothing");
        _raw.PushInteger(1);
        _raw.PCall(1, 1, 0);
        long r = _raw.ToInteger(-1);
        _raw.Pop(1);
        return r;
    }
}
