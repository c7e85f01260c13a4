/*
 * Checks the host from the C# side: calls by name and by reference, errors, script loading,
 * memory, closing, threads, and file lookup under search paths. The first two classes inherit an
 * open host and a captured log from LuaTestBase, and WriteScript puts files where that host reads
 * them. FileLoaderTests needs no host and works in a temporary folder of its own. Log entries are
 * told apart by number: a missing function or released reference gives 2, print gives 3 and a
 * script error gives 4.
 */
using Engine.Lua.Hosting;

namespace Engine.Lua.Tests;

public class LuaHostTests : LuaTestBase
{
    [Fact]
    public void MainScriptRunsAndCallsByNameReturnResults()
    {
        WriteScript("Main.lua", """
            Game = {}
            function Main() started = true end
            function Game.Add(a, b) return a + b, "sum" end
            function Game.Echo(...) return ... end
            """);
        Host.DoFile("Main.lua");
        Host.CallFunction("Main");
        Assert.Equal(true, Host.GetGlobal("started"));

        var r = Host.CallFunction("Game.Add", 2, 3)!;
        // The int arguments come back as long, since Lua integers have 64 bits.
        Assert.Equal(new object?[] { 5L, "sum" }, r);

        var echo = Host.CallFunction("Game.Echo", 1.5, "x", true, null, 7L)!;
        // The null must keep its place in the middle and not cut off the results after it.
        Assert.Equal(new object?[] { 1.5, "x", true, null, 7L }, echo);
    }

    /// <summary>
    /// The names fail in different ways: an absent global, field or table, a value that is not a
    /// function, an empty name, a step into a number or a function, and an empty segment between
    /// two dots.
    /// </summary>
    [Theory]
    [InlineData("Missing")]
    [InlineData("Game.Missing")]
    [InlineData("Nope.Deeper.Fn")]
    [InlineData("Game.Value")]
    [InlineData("")]
    [InlineData("Game.Value.Deeper")]
    [InlineData("Fn.Inner")]
    [InlineData("Game..Fn")]
    public void MissingFunctionsAnswerNullWithALogLine(string name)
    {
        Host.DoString("Game = { Value = 3 } function Fn() return 1 end");
        Assert.Null(Host.CallFunction(name));
        Assert.Contains(Logged, l => l.Type == 2);
        // Asked twice (the second time from the host's recent names), and nothing left on the stack.
        Assert.Null(Host.CallFunction(name));
        Assert.Equal(0, Engine.Lua.Interop.LuaApi.lua_gettop(Host.State));
    }

    [Fact]
    public void DeepNamesReturnEveryResultFromNativeCodeAndFromInsideAScript()
    {
        Host.DoString("""
            A = { B = { C = {} } }
            function A.B.C.Spread(x, y) return x, y, x + y end
            function A.B.Outer(x) local before = select('#', 1, 2) return relay:CallBack("A.B.C.Spread", x), before end
            """);
        // Relay passes x and x + 1, so Outer(5) gets 5, 6 and 11 back: the sum 22 times 100 plus 3
        // results is 2203. The 2 after it is the local "before", which must survive the nested
        // call.
        Host.SetGlobal("relay", new Fixtures.Relay(Host));
        Assert.Equal(new object?[] { 2L, 3L, 5L }, Host.CallFunction("A.B.C.Spread", 2L, 3L));
        // From inside a script the main thread's stack is the native method's frame.
        Assert.Equal(new object?[] { 2203L, 2L }, Host.CallFunction("A.B.Outer", 5L));
        Assert.Equal(0, Engine.Lua.Interop.LuaApi.lua_gettop(Host.State));
    }

    [Fact]
    public void ACallByNameFindsTheFunctionAScriptPutInItsPlaceSince()
    {
        // The same name is called after each change, so a remembered lookup must not outlive the
        // table it came from, whether that table is replaced or set to nil.
        const string name = "Game.Step";
        Host.DoString("Game = {} function Game.Step() return 1 end");
        Assert.Equal(new object?[] { 1L }, Host.CallFunction(name));
        Host.DoString("Game = { Step = function() return 2 end }");
        Assert.Equal(new object?[] { 2L }, Host.CallFunction(name));
        Host.DoString("Game = nil");
        Assert.Null(Host.CallFunction(name));
    }

    [Fact]
    public void ScriptErrorsRaiseAndLeaveTheHostUsable()
    {
        WriteScript("Logic/Bad.lua", """
            Bad = {}
            function Bad.Fail()
              local t = nil
              return t.field
            end
            """);
        Host.DoFile("Logic/Bad");
        var ex = Assert.Throws<LuaScriptException>(() => Host.CallFunction("Bad.Fail"));
        Assert.Contains("Logic/Bad.lua:4:", ex.Message);
        Assert.Contains("stack traceback", ex.LuaTraceback);
        // Single also proves that the error is logged once, not again on its way out as an
        // exception.
        var entry = Assert.Single(Logged, l => l.Type == 4);
        Assert.Contains("Logic/Bad.lua:4:", entry.Text);
        Assert.Contains("Logic/Bad.lua:4: in function", entry.Trace);

        Assert.Equal(2L, Eval("1 + 1"));
    }

    [Fact]
    public void SyntaxErrorsNameTheFileAndLine()
    {
        WriteScript("Broken.lua", "local x = \n\n  = 3");
        var ex = Assert.Throws<LuaScriptException>(() => Host.DoFile("Broken.lua"));
        Assert.Contains("Broken.lua:3:", ex.Message);
        Assert.Throws<LuaScriptException>(() => Host.DoString("x = = 1", "inline"));
        Assert.Equal(3L, Eval("3"));
    }

    [Fact]
    public void RequireAndDofileGoThroughTheLoader()
    {
        WriteScript("Logic/Util.lua", "return { twice = function(x) return x * 2 end }");
        WriteScript("Logic/Once.lua", "count = (count or 0) + 1 return count");
        // Dots and slashes in a module name lead to the same file, Logic/Util.lua.
        Assert.Equal(8L, Eval("require('Logic.Util').twice(4)"));
        Assert.Equal(8L, Eval("require('Logic/Util').twice(4)"));
        // The count shows how often the file ran: two requires run it once, dofile runs it again
        // for 2, and calling the function from loadfile makes 3.
        Host.DoString("require('Logic.Once') require('Logic.Once')");
        Assert.Equal(1L, Host.GetGlobal("count"));
        Assert.Equal(2L, Eval("dofile('Logic/Once.lua')"));
        Assert.Equal(3L, Eval("loadfile('Logic.Once')()"));

        var missing = Assert.Throws<LuaScriptException>(() => Host.DoString("require('Logic.Nothing')"));
        Assert.Contains("Logic/Nothing.lua", missing.Message);
        // For a missing file, loadfile answers nil where require raises.
        Assert.Equal(true, Eval("loadfile('Nothing') == nil"));
    }

    [Fact]
    public void PrintGoesToTheLog()
    {
        Host.DoString("print('a', 1, nil, true)");
        Assert.Contains(Logged, l => l.Type == 3 && l.Text == "a\t1\tnil\ttrue");
    }

    [Fact]
    public void MemoryIsReportedAndZeroAfterClose()
    {
        Assert.True(Host.MemoryBytes > 0);
        Host.DoString("big = {} for i = 1, 10000 do big[i] = tostring(i) end");
        // Measured while the table and its strings are still reachable. Clearing the global frees
        // nothing by itself, so a full collection has to come before the comparison.
        long before = Host.MemoryBytes;
        Host.DoString("big = nil");
        Host.FullGc();
        Assert.True(Host.MemoryBytes < before);
        Assert.Equal((int)Host.MemoryBytes, Host.MemoryBytesInt);

        Host.Close();
        // A closed host answers null instead of throwing, and may be closed again. Eval cannot be
        // used here, because it indexes the result.
        Assert.Equal(0, Host.MemoryBytes);
        Assert.Null(Host.CallFunction("print"));
        Assert.Null(Host.DoString("return 1"));
        Host.Close();
    }

    [Fact]
    public void FunctionReferencesSurviveUntilReleasedOrClosed()
    {
        Host.DoString("function Inc(x) return x + 1 end function Boom() error('boom') end");
        var inc = Host.GetFunction("Inc")!;
        Assert.Equal(new object?[] { 3L }, inc.Call(2));

        var boom = Host.GetFunction("Boom")!;
        // Call logs a script error and answers null, while Invoke throws it.
        Assert.Null(boom.Call());
        Assert.Contains(Logged, l => l.Type == 4 && l.Text.Contains("boom"));
        Assert.Throws<LuaScriptException>(() => boom.Invoke());

        inc.Release();
        // Releasing twice is allowed. The log is cleared afterwards so that the type 2 entry must
        // come from calling the dead reference.
        inc.Release();
        Assert.False(inc.IsAlive);
        Logged.Clear();
        Assert.Null(inc.Call(2));
        Assert.Contains(Logged, l => l.Type == 2);

        // Closing ends references that were not released, and releasing one after that must still
        // be harmless.
        Host.Close();
        Assert.False(boom.IsAlive);
        Assert.Null(boom.Call());
        boom.Release();
    }

    [Fact]
    public void TableReferencesReadAndWriteRaw()
    {
        var t = (LuaTable)Eval("{ 10, 20, name = 'x', nested = { 1 } }")!;
        // Length counts the sequence 10, 20 and not the named keys; indexes start at 1, so t[2] is
        // 20.
        Assert.Equal(2L, t.Length);
        Assert.Equal(20L, t[2]);
        Assert.Equal("x", t["name"]);
        t["name"] = "y";
        t[3] = 30;
        Host.SetGlobal("T", t);
        Assert.Equal("y30", Eval("T.name .. T[3]"));
        Assert.IsType<LuaTable>(t["nested"]);
        t.Release();
        Assert.Null(t["name"]);
    }

    [Fact]
    public void ReopeningGivesAFreshState()
    {
        Host.DoString("kept = 1");
        Host.Close();
        // The same LuaHost object is opened again; only the Lua state behind it is new.
        Host.Open();
        Assert.Null(Host.GetGlobal("kept"));
        Assert.Equal(1L, Eval("1"));
    }
}

public class HostLifetimeTests : LuaTestBase
{
    [Fact]
    public void OpeningASecondHostClosesTheFirst()
    {
        // Taken from the first host, to show that its references die when the second one opens.
        var f = Host.GetFunction("print")!;
        using var second = new LuaHost();
        second.Open();
        Assert.False(Host.IsOpen);
        Assert.False(f.IsAlive);
        Assert.Null(Host.CallFunction("print"));
        Assert.Equal(new object?[] { 2L }, second.DoString("return 2"));
        second.Close();
    }

    [Fact]
    public void CallsFromAnotherThreadAreSkipped()
    {
        Host.DoString("function F() called = true return 1 end t = {}");
        var f = Host.GetFunction("F")!;
        var t = (LuaTable)Host.GetGlobal("t")!;
        // Both start as empty arrays, not null, so the later null checks prove that the worker ran
        // and got null back.
        object?[]? viaName = [], viaRef = [];
        var worker = new Thread(() =>
        {
            viaName = Host.CallFunction("F");
            viaRef = f.Call();
            t["x"] = 1;
        });
        worker.Start();
        // Waiting here keeps the two threads from using the host at once and makes the worker's
        // results visible to the checks.
        worker.Join();
        Assert.Null(viaName);
        Assert.Null(viaRef);
        // The global is still nil, so the function was not run at all, rather than run with its
        // result dropped.
        Assert.Null(Host.GetGlobal("called"));
        Assert.Null(t["x"]);
        Assert.Contains(Logged, l => l.Type == (int)LogType.Error && l.Text.Contains("another thread"));
        Assert.Equal(new object?[] { 1L }, f.Call());
    }

    [Fact]
    public void TheStateCannotBeClosedFromInsideAScriptCall()
    {
        var closer = new Fixtures.Closer(Host);
        Host.SetGlobal("closer", closer);
        // The refusal passes through the running script, so it arrives as a script exception.
        var ex = Assert.Throws<LuaScriptException>(() => Host.DoString("closer:CloseHost()"));
        Assert.Contains("cannot be closed from inside a script call", ex.Message);
        Assert.True(Host.IsOpen);
    }
}

public class FileLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each has its own folder and Dispose removes
    /// it.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("lualoader").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [Theory]
    [InlineData("Main.lua", true)]
    [InlineData("Logic/Game.lua", true)]
    [InlineData("../outside.lua", false)]
    [InlineData("Logic/../../outside.lua", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:/x.lua", false)]
    [InlineData("Logic//Game.lua", false)]
    [InlineData("", false)]
    public void SearchPathReadsStayInsideTheRoots(string name, bool found)
    {
        var scripts = Path.Combine(_root, "lua");
        Directory.CreateDirectory(Path.Combine(scripts, "Logic"));
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), "m");
        File.WriteAllText(Path.Combine(scripts, "Logic", "Game.lua"), "g");
        // This file exists one level above the search path, so null for it means the path was
        // refused, not that nothing was there.
        File.WriteAllText(Path.Combine(_root, "outside.lua"), "o");
        using var loader = new LuaFileLoader();
        loader.AddSearchPath(scripts);
        Assert.Equal(found, loader.ReadFile(name) != null);
    }
}
