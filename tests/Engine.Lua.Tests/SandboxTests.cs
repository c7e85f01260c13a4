/*
 * Checks which parts of Lua a sandboxed script can still reach, by evaluating short Lua
 * expressions in the host that LuaTestBase supplies. One group of cases expects dangerous names to
 * be nil, and another expects the time, date and traceback functions to keep working. The binary
 * chunk cases build real bytecode in a separate Lua state, hand it to the sandbox as a global
 * string and as a file, and expect no loading route to accept it.
 */
namespace Engine.Lua.Tests;

public class SandboxTests : LuaTestBase
{
    [Theory]
    [InlineData("os.execute")]
    [InlineData("os.exit")]
    [InlineData("os.getenv")]
    [InlineData("os.remove")]
    [InlineData("os.rename")]
    [InlineData("os.tmpname")]
    [InlineData("io")]
    [InlineData("package.loaded.io")]
    [InlineData("package.loadlib")]
    [InlineData("package.searchers[3]")]
    [InlineData("package.searchers[4]")]
    [InlineData("debug.getregistry")]
    [InlineData("debug.setmetatable")]
    [InlineData("debug.sethook")]
    [InlineData("luanet")]
    [InlineData("import")]
    [InlineData("CS")]
    [InlineData("System")]
    public void DangerousEntryPointsAreGone(string expr)
    {
        // The path is pasted into Lua source, so its parent tables must still exist: if
        // package.loaded were nil, indexing it would raise an error instead of giving true.
        Assert.Equal(true, Eval(expr + " == nil"));
    }

    [Fact]
    public void WhatScriptsNeedRemains()
    {
        Assert.Equal(true, Eval("type(os.time()) == 'number' and type(os.clock()) == 'number' and type(os.date('%Y')) == 'string'"));
        Assert.Equal(true, Eval("type(debug.traceback()) == 'string'"));
        // Standard Lua has four searchers, and the two for C modules sit at 3 and 4. Lua integers
        // arrive as long, hence 2L.
        Assert.Equal(2L, Eval("#package.searchers"));
    }

    /// <summary>A real binary chunk, made in a separate plain state: the scripts' own state has no way to make one.</summary>
    private static byte[] DumpedChunk()
    {
        using var raw = new KeraLua.Lua();
        Assert.Equal(KeraLua.LuaStatus.OK, raw.LoadString("return 40 + 2"));
        var bytes = new List<byte>();
        // Dump may deliver the chunk in several pieces, so each is copied out and appended.
        // Returning 0 tells Lua to go on; any other value stops the dump.
        KeraLua.LuaWriter writer = (_, p, size, _) =>
        {
            var part = new byte[(int)size];
            System.Runtime.InteropServices.Marshal.Copy(p, part, 0, part.Length);
            bytes.AddRange(part);
            return 0;
        };
        raw.Dump(writer, IntPtr.Zero, false);
        // Native code holds only a function pointer, which the garbage collector can't see, so the
        // delegate must stay reachable until Dump has returned.
        GC.KeepAlive(writer);
        // Precompiled chunks start with the escape byte 0x1B, which proves that this is bytecode
        // and not source text.
        Assert.Equal(0x1B, bytes[0]);
        return bytes.ToArray();
    }

    /// <summary>
    /// Escapes each byte as three decimal digits, so 0x1B becomes \027, and zero bytes, quotes and
    /// line breaks survive inside a Lua string literal.
    /// </summary>
    private static string LuaLiteral(byte[] bytes) => "\"" + string.Concat(bytes.Select(b => "\\" + b.ToString("D3"))) + "\"";

    [Theory]
    [InlineData("string.dump == nil and ('').dump == nil and getmetatable('').__index.dump == nil")]
    [InlineData("select(2, load(chunk)):find('binary') ~= nil")]
    [InlineData("load(chunk, 'c', 'b') == nil and load(chunk, 'c', 'bt', {}) == nil and package.loaded._G.load(chunk, 'c', 'b') == nil")]
    [InlineData("(function() local done; return load(function() if done then return nil end done = true return chunk end) end)() == nil")]
    // Inside a reader the raw loader is on the stack: getinfo must not hand it out, by level, default or thread form.
    [InlineData("(function() local seen = {}; load(function() seen[1] = debug.getinfo(2, 'f'); seen[2] = debug.getinfo(2); seen[3] = debug.getinfo(coroutine.running(), 1, 'fS') return nil end) return seen[1].func == nil and seen[2].func == nil and seen[3].func == nil and seen[2].what == 'C' end)()")]
    [InlineData("not pcall(dofile, 'binary.lua') and not pcall(require, 'binary') and loadfile('binary.lua') == nil")]
    [InlineData("debug.getupvalue == nil and debug.getlocal == nil and debug.getregistry == nil and debug.upvaluejoin == nil")]
    public void NoRouteLoadsABinaryChunk(string check)
    {
        var chunk = DumpedChunk();
        // The file serves the dofile, require and loadfile cases, while the global set next serves
        // the load cases.
        File.WriteAllBytes(Path.Combine(Folder, "binary.lua"), chunk);
        Host.DoString("chunk = " + LuaLiteral(chunk));
        Assert.Equal(true, Eval(check));
        // The host goes on as before.
        Assert.Equal(5L, Eval("load('return 5')()"));
        Assert.Equal(7L, Eval("load('return x', 'c', 't', { x = 7 })()"));
        // The reader returns 'return ', then '3', then nil, which ends the chunk, so text loaded
        // in pieces still compiles.
        Assert.Equal(3L, Eval("load((function() local p = { 'return ', '3' }; local i = 0; return function() i = i + 1 return p[i] end end)())()"));
    }

    [Fact]
    public void GetinfoStillDescribesTheCallerForErrorTexts()
    {
        // Level 1 is where itself and level 2 is its caller, the main chunk, which makes the call
        // on its second line.
        var r = Host.DoString("local function where() local i = debug.getinfo(2, 'Sl') return i.short_src, i.currentline, i.func end\nlocal a, b, c = where() return a, b, c", "place")!;
        Assert.Equal("place", r[0]);
        Assert.Equal(2L, r[1]);
        Assert.Null(r[2]);
        Assert.Equal(1L, Eval("debug.getinfo(1, 'l').currentline"));
        Assert.Contains("stack traceback", (string)Eval("debug.traceback('x')")!);
    }

    [Fact]
    public void CModuleSearchFindsNothing()
    {
        var ex = Assert.Throws<LuaScriptException>(() => Host.DoString("require('socket')"));
        Assert.Contains("socket", ex.Message);
    }
}
