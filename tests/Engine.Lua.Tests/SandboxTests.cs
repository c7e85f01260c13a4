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
        Assert.Equal(true, Eval(expr + " == nil"));
    }

    [Fact]
    public void WhatScriptsNeedRemains()
    {
        Assert.Equal(true, Eval("type(os.time()) == 'number' and type(os.clock()) == 'number' and type(os.date('%Y')) == 'string'"));
        Assert.Equal(true, Eval("type(debug.traceback()) == 'string'"));
        Assert.Equal(2L, Eval("#package.searchers"));
    }

    [Fact]
    public void PrecompiledChunksAreRefused()
    {
        var r = Host.DoString("local f = load(string.dump(function() return 1 end)) return f")!;
        Assert.Null(r[0]);
        Assert.Equal(5L, Eval("load('return 5')()"));
        Assert.Equal(7L, Eval("load('return x', 'c', 't', { x = 7 })()"));
    }

    [Fact]
    public void CModuleSearchFindsNothing()
    {
        var ex = Assert.Throws<LuaScriptException>(() => Host.DoString("require('socket')"));
        Assert.Contains("socket", ex.Message);
    }
}
