/*
 * Runs Lua snippets against the exposed Sample class and checks the result from both sides: what
 * the script sees and what the C# object holds. NewSample places an object in a Lua global,
 * Host.DoString and Eval run code against it, and ErrorOf returns the message of a script that
 * must fail. Lua integers arrive as long and floats as double, hence expected values such as 3L
 * and 0.5. The Host comes from the base class, and two tests close it themselves.
 */
using Engine.Lua.Tests.Fixtures;

namespace Engine.Lua.Tests;

public class BindingTests : LuaTestBase
{
    /// <summary>
    /// Returns the same object the script reaches through the global, so a test can change it on
    /// one side and look at it on the other.
    /// </summary>
    private Sample NewSample(string global = "s")
    {
        var sample = new Sample();
        Host.SetGlobal(global, sample);
        return sample;
    }

    /// <summary>
    /// The chunk is named "call", so an error on its first line carries the prefix "call:1:".
    /// </summary>
    private string ErrorOf(string code)
    {
        var ex = Assert.Throws<LuaScriptException>(() => Host.DoString(code, "call"));
        return ex.Message;
    }

    [Fact]
    public void ConstructorsFieldsAndPropertiesReadAndWrite()
    {
        Host.DoString("""
            a = Sample()
            b = Sample("named")
            a.Count = 7
            a.Label = "hello"
            a.Mode = SampleMode.Auto
            a.Flag = true
            a.Exact = 0.1
            """);
        var a = (Sample)Host.GetGlobal("a")!;
        var b = (Sample)Host.GetGlobal("b")!;
        Assert.Equal(7, a.Count);
        Assert.Equal("hello", a.Label);
        Assert.Equal(SampleMode.Auto, a.Mode);
        Assert.True(a.Flag);
        Assert.Equal(0.1, a.Exact);
        Assert.Equal("named", b.Label);
        // 2^40 does not fit in 32 bits, so this shows that the whole 64-bit value crosses.
        Assert.Equal(1L << 40, Eval("a.Big"));
        // An enum property reads back as its integer, here 5 for Auto.
        Assert.Equal(5L, Eval("a.Mode"));
        Assert.Equal(0.5, Eval("a.Ratio"));
        // The counter is static and other tests create samples too, so only a lower bound can be
        // asserted.
        Assert.True(Sample.Created >= 2);
        Assert.Equal((long)Sample.Created, Eval("Sample.Created"));
        Host.DoString("Sample.Created = 100");
        Assert.Equal(100, Sample.Created);
        Host.DoString("a.Label = nil");
        Assert.Null(a.Label);
    }

    /// <summary>
    /// The rows cover read-only and unknown members, wrong types, wrong counts and numbers outside
    /// the target's range. Calling s.Pick(5) with a dot puts 5 in the place of self, hence the hint
    /// about ':'. In Lua 0/0 is NaN, and 2^63 is a float one above the largest 64-bit integer.
    /// </summary>
    [Theory]
    [InlineData("s.Big = 1", "cannot set 'Big' on Sample")]
    [InlineData("s.Ratio = 1", "cannot set 'Ratio' on Sample")]
    [InlineData("s.nothing = 1", "cannot set 'nothing' on Sample")]
    [InlineData("SampleMode.Off = 3", "cannot set 'Off' on SampleMode")]
    [InlineData("s.Count = 'x'", "bad argument #1 'value' to 'Sample.Count' (number expected, got string)")]
    [InlineData("s.Flag = 1", "bad argument #1 'value' to 'Sample.Flag' (boolean expected, got integer)")]
    [InlineData("s:Flags(5)", "bad argument #1 'name' to 'Sample.Flags' (string expected, got integer)")]
    [InlineData("s:Flags('a', 'yes')", "bad argument #2 'flag' to 'Sample.Flags' (boolean expected, got string)")]
    [InlineData("s:Sum({1, 'two'})", "bad argument #1 'values' to 'Sample.Sum' (element 2: number expected, got string)")]
    [InlineData("s:Pick({})", "no overload of 'Sample.Pick' matches (table)")]
    [InlineData("s:Pick()", "bad argument #1 'n' to 'Sample.Pick' (value expected, got no value)")]
    [InlineData("s:Pick(1, 2, 3)", "no overload of 'Sample.Pick' takes 3 arguments")]
    [InlineData("s.Pick(5)", "bad self to 'Sample.Pick' (Sample expected, got integer; call methods with ':')")]
    [InlineData("Sample.Describe(true)", "no overload of 'Sample.Describe' matches (boolean)")]
    [InlineData("s:Turn(5, Quaternion.identity)", "bad argument #1 'v' to 'Sample.Turn' (Vector3 expected, got integer)")]
    [InlineData("s:Narrow(0/0)", "bad argument #1 'v' to 'Sample.Narrow' (number has no integer representation (NaN))")]
    [InlineData("s:Narrow(math.huge)", "bad argument #1 'v' to 'Sample.Narrow' (number has no integer representation (infinity))")]
    [InlineData("s:Narrow(2^40)", "bad argument #1 'v' to 'Sample.Narrow' (number out of range)")]
    [InlineData("s:Tiny(256)", "bad argument #1 'v' to 'Sample.Tiny' (number out of range)")]
    [InlineData("s:Wide(2^63)", "bad argument #1 'v' to 'Sample.Wide' (number out of range)")]
    [InlineData("s.Small = 40000", "bad argument #1 'value' to 'Sample.Small' (number out of range)")]
    [InlineData("s.Unsigned = -1", "bad argument #1 'value' to 'Sample.Unsigned' (number out of range)")]
    public void WrongArgumentsGiveLuaErrorsNamingTheOperationAndArgument(string code, string message)
    {
        NewSample();
        string error = ErrorOf(code);
        Assert.Contains(message, error);
        // The position must be that of the calling script line, not of some place inside the
        // binding.
        Assert.StartsWith("call:1:", error);
        // Runs another snippet to show that the Lua state still works after the error.
        Assert.Equal(2L, Eval("1 + 1"));
    }

    public static TheoryData<double, string, string> FailedMethodCases()
    {
        const string msg = "no overload of 'Sample.Pick' takes 3 arguments";
        var cases = new TheoryData<double, string, string>();
        // Each script runs with a limit of zero, which is the case without the watchdog, and with
        // one of five seconds. The outcome must be the same.
        foreach (double limit in new[] { 0.0, 5.0 })
        {
            // Caught where the script catches it, with the caller's position, and nothing left armed after.
            cases.Add(limit, "local ok, e = pcall(function() return s:Pick(1, 2, 3) end) return tostring(ok) .. '|' .. e", "false|call:1: " + msg);
            // Here pcall calls the bound method directly, with no Lua function in between, so the
            // message has no position prefix.
            cases.Add(limit, "local ok, e = pcall(s.Pick, s, 1, 2, 3) return tostring(ok) .. '|' .. e", "false|" + msg);
            // If the failure did not stop the caller at once, the function would go on and return
            // 'ran on' with ok set to true.
            cases.Add(limit, "local ok, e = pcall(function() local r = s:Pick(1, 2, 3) return 'ran on' end) return tostring(ok) .. '|' .. e", "false|call:1: " + msg);
            // The method fails inside a coroutine, which is a Lua thread of its own; resume must
            // report the error to the thread that resumed it.
            cases.Add(limit, "local co = coroutine.create(function() s:Pick(1, 2, 3) end) local ok, e = coroutine.resume(co) return tostring(ok) .. '|' .. e", "false|call:1: " + msg);
            // Unlike resume, a wrapped coroutine raises the error in its caller, so a pcall is
            // needed around it.
            cases.Add(limit, "local f = coroutine.wrap(function() return s:Pick(1, 2, 3) end) local ok, e = pcall(f) return tostring(ok) .. '|' .. e", "false|call:1: " + msg);
            // After a caught failure, both a Lua function and a bound method must still work:
            // 'after' joined with the "int" from Pick(1) gives "afterint".
            cases.Add(limit, "pcall(s.Pick, s, 1, 2, 3) local function f() return 'after' end return f() .. s:Pick(1)", "afterint");
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(FailedMethodCases))]
    public void AFailedMethodRaisesInItsCallerWithOrWithoutTheWatchdog(double limit, string code, string expected)
    {
        // The limit is changed while the host is closed, so the new state opens with it. The
        // sample has to come after Open, because globals belong to the state.
        Host.Close();
        Host.ScriptTimeLimitSeconds = limit;
        Host.Open();
        NewSample();
        Assert.Equal(expected, Host.DoString(code, "call")![0]);
        Assert.Equal(2L, Eval("1 + 1"));
    }

    /// <summary>
    /// Fractions are cut towards zero: -3.7 gives -3, where rounding down would give -4. 255.9
    /// becomes 255 and fits, although 256 is refused. The ^ operator yields a float in Lua, so
    /// -2^53 also tests a large float that is exactly an integer.
    /// </summary>
    [Theory]
    [InlineData("s:Narrow(3)", 3L)]
    [InlineData("s:Narrow(3.0)", 3L)]
    [InlineData("s:Narrow(3.7)", 3L)]
    [InlineData("s:Narrow(-3.7)", -3L)]
    [InlineData("s:Wide(math.maxinteger)", long.MaxValue)]
    [InlineData("s:Wide(-2^53)", -9007199254740992L)]
    [InlineData("s:Tiny(255.9)", 255L)]
    public void IntegersAcceptIntegralFloatsAndTruncateFractions(string code, long expected)
    {
        NewSample();
        Assert.Equal(expected, Eval(code));
    }

    /// <summary>
    /// The choice goes by Lua type, so 1.5 still selects the int overload, and nil selects the
    /// string one. For Flags, a nil in the middle stands for the default: ('a', nil, 0.5) gives
    /// "a:True:0.5".
    /// </summary>
    [Theory]
    [InlineData("s:Pick(1)", "int")]
    [InlineData("s:Pick(1.5)", "int")]
    [InlineData("s:Pick('x')", "string")]
    [InlineData("s:Pick(nil)", "string")]
    [InlineData("s:Pick(s)", "sample")]
    [InlineData("s:Pick(1, 2)", "two")]
    [InlineData("Sample.Describe(4)", "int:4")]
    [InlineData("Sample.Describe('x')", "string:x")]
    [InlineData("s:Flags('a')", "a:True:1")]
    [InlineData("s:Flags('a', false)", "a:False:1")]
    [InlineData("s:Flags('a', nil, 0.5)", "a:True:0.5")]
    [InlineData("s:Flags('a', true, 2)", "a:True:2")]
    public void OverloadsGoByCountWithTrailingDefaultsThenByLuaType(string code, string expected)
    {
        NewSample();
        Assert.Equal(expected, Eval(code));
    }

    [Fact]
    public void ByteStringsCrossWithoutATextRoundTrip()
    {
        var s = NewSample();
        // Lua reads these as decimal escapes, giving the five bytes 0, 255, 128, 'a' and 0. A lone
        // 255 or 128 is not valid UTF-8, so decoding to text and back would alter them, and
        // treating zero as a terminator would cut the string.
        Host.DoString("raw = '\\0\\255\\128a\\0' s.Payload = raw echoed = s:Echo(raw)");
        Assert.Equal(new byte[] { 0, 255, 128, (byte)'a', 0 }, s.Payload);
        Assert.Equal(true, Eval("echoed == raw and #echoed == 5"));
        s.Payload = [0xFF, 0x00, 0xFE];
        Assert.Equal(true, Eval("s.Payload == '\\255\\0\\254'"));
        Assert.Equal(true, Eval("s:Echo(nil) == nil"));
    }

    [Fact]
    public void SequencesOutParametersAndPackedArguments()
    {
        NewSample();
        Assert.Equal(6L, Eval("s:Sum({1, 2, 3})"));
        Assert.Equal(0L, Eval("s:Sum(nil)"));
        Assert.Equal(true, Eval("(function() local t = s:Split('a,b') return #t == 2 and t.n == 2 and t[2] == 'b' end)()"));
        // With a nil inside the table, the # operator may give either 1 or 3, so the field n
        // carries the real length.
        Assert.Equal(true, Eval("(function() local t = s:WithHoles() return t.n == 3 and t[1] == 'a' and t[2] == nil and t[3] == 'c' end)()"));
        // The return value comes first and the out parameter after it; a failed parse still yields
        // both, with 0 for the number.
        var r = Host.DoString("return s:TryParse('12')")!;
        Assert.Equal(new object?[] { true, 12L }, r);
        Assert.Equal(new object?[] { false, 0L }, Host.DoString("return s:TryParse('x')"));
        // The out arguments may be left out altogether or all be passed as placeholders, whose
        // values are ignored: starting from 5 gives 5 to 8, not the zeros. A partial list of 3
        // arguments matches neither form.
        Assert.Equal(new object?[] { 1.0, 2.0, 3.0, 4.0 }, Host.DoString("return s:Corners(1)"));
        Assert.Equal(new object?[] { 5.0, 6.0, 7.0, 8.0 }, Host.DoString("return s:Corners(5, 0, 0, 0, 0)"));
        Assert.Contains("no overload of 'Sample.Corners' takes 3 arguments", Assert.Throws<LuaScriptException>(() => Host.DoString("s:Corners(1, 0, 0)")).Message);
        // Integer keys stay as they are, so the table has entries at 1 and 10 and nothing between
        // them.
        Assert.Equal(true, Eval("(function() local m = s:Names() return m[1] == 'one' and m[10] == 'ten' and m[2] == nil end)()"));
        Assert.Equal(6L, Eval("s:Total({ a = 1, b = 2, c = 3 })"));
        Assert.Equal(0L, Eval("s:Total(nil)"));
        Assert.Contains("value of b: number expected", Assert.Throws<LuaScriptException>(() => Host.DoString("s:Total({ b = 'x' })")).Message);
        // The table { 5 } stores its value under the integer key 1, so it is the key that fails,
        // before any sum.
        Assert.Contains("key: string expected", Assert.Throws<LuaScriptException>(() => Host.DoString("s:Total({ 5 })")).Message);
        // A nil between other arguments still takes a place, so the count is 3.
        Assert.Equal(3L, Eval("s:CountArgs(1, nil, 'x')"));
        Assert.Equal(0L, Eval("s:CountArgs()"));
        Assert.Equal("1-nil-x-True", Eval("s:JoinArgs('-', 1, nil, 'x', true)"));
    }

    [Fact]
    public void CallbacksHoldFunctionReferences()
    {
        var s = NewSample();
        Host.DoString("s:OnDone(function(v) got = v end) s:Fire(7)");
        Assert.Equal(7L, Host.GetGlobal("got"));
        // The script has already returned, so the callback works only because the binding keeps a
        // reference to the function.
        s.FireFromNative(9);
        Assert.Equal(9L, Host.GetGlobal("got"));

        Host.DoString("s.Held = function(a, b) return a * b end");
        Assert.Equal(new object?[] { 12L }, s.Held!.Call(3, 4));
        s.Held.Release();
        // Calling a released function returns null and does not throw.
        Assert.Null(s.Held.Call(3, 4));

        Host.DoString("s:OnDone(function() error('inside callback') end)");
        // No Lua caller is left to receive this error, so it must end up in the log and not be
        // thrown into the native code.
        s.FireFromNative(1);
        Assert.Contains(Logged, l => l.Type == (int)LogType.Exception && l.Text.Contains("inside callback"));

        Host.DoString("s.Options = { speed = 3 }");
        Assert.Equal(3L, s.Options!["speed"]);

        Host.Close();
        // The sample still holds its callback after the Lua state is gone. The test passes if this
        // call does not throw.
        s.FireFromNative(2);
    }

    [Fact]
    public void NamedDelegatesAndFuncsComeFromFunctionsAndReadBack()
    {
        var s = NewSample();
        Host.DoString("""
            f = function(name) named = name end
            s.mNamed = f
            s.Format = function(n) return "#" .. n end
            asked = s:Ask(function(name, bonus) return #name + bonus + 0.0 end)
            """);
        s.mNamed!("bundle");
        Assert.Equal("bundle", Host.GetGlobal("named"));
        Assert.Equal("#4", s.Format!(4));
        // Adding 0.0 makes the Lua result a float, yet Score returns an int, so the value is
        // converted on the way back and arrives as the integer 3.
        Assert.Equal(3L, Host.GetGlobal("asked"));
        // Reading the delegate back gives the original Lua function, not a new wrapper around it.
        Assert.Equal(true, Eval("s.mNamed == f"));
        // A native delegate reads as an opaque value a script can hand back.
        Host.DoString("s:UseNative() native = s.mNamed s.mNamed = nil s.mNamed = native");
        s.mNamed!("x");
        Assert.Equal(-1, s.Steps);
        Assert.Equal(true, Eval("type(native) == 'userdata'"));
        var e = Assert.Throws<LuaScriptException>(() => Host.DoString("s:Ask(5)"));
        Assert.Contains("'Sample.Ask'", e.Message);
        // A function that returns nothing yields the default of the expected result type, here 0.
        Assert.Equal(0L, Eval("s:Ask(function() end)"));
    }

    [Fact]
    public void OverwrittenOrClearedCallbacksReleaseTheirFunction()
    {
        var s = NewSample();
        Host.DoString("s.Changed = function(v) first = v end");
        // Keeps the first delegate in C#, so that it can still be called after the script has
        // replaced it.
        var first = s.Changed!;
        first("a");
        Assert.Equal("a", Host.GetGlobal("first"));

        Host.DoString("s.Changed = function(v) second = v end");
        // The replaced delegate has lost its function, so this call does nothing and the global
        // stays "a" instead of becoming "b".
        first("b");
        Assert.Equal("a", Host.GetGlobal("first"));
        s.Changed!("c");
        Assert.Equal("c", Host.GetGlobal("second"));

        Host.DoString("held = function() end s.Held = held");
        // Fetched before the property is cleared, as it could not be reached through the sample
        // afterwards.
        var held = s.Held!;
        Host.DoString("s.Held = nil");
        // The function is released by the assignment of nil itself, without waiting for a garbage
        // collection.
        Assert.False(held.IsAlive);
        Host.DoString("s.Changed = nil");
        Assert.Null(s.Changed);
    }

    [Fact]
    public void HandlesKeepIdentityAndInheritMembers()
    {
        NewSample();
        // rawequal bypasses metamethods, so it shows that one object maps to one Lua value and not
        // just to equal ones.
        Assert.Equal(true, Eval("s:Self() == s and rawequal(s:Self(), s)"));
        Assert.Equal(true, Eval("s:Any(s) == s"));
        Assert.Equal("child", Eval("s:MakeChild().Extra"));
        Assert.Equal("int", Eval("s:MakeChild():Pick(1)"));
        Assert.Equal(3L, Eval("(function() local c = s:MakeChild() c.Count = 3 return c.Count end)()"));
        Assert.Equal("Sample", Eval("tostring(s)"));
        // getmetatable returns the __metatable field when one is set, so a script gets false and
        // cannot reach the real metatable.
        Assert.Equal(true, Eval("getmetatable(s) == false"));
    }

    [Fact]
    public void ValueTypesTravelAsTablesWithArithmetic()
    {
        NewSample();
        // A plain table with x, y and z is accepted as a Vector3 argument, and a Vector3 can be
        // built with or without ".new".
        Host.DoString("""
            v = s:Turn({ x = 1, y = 0, z = 0 }, Quaternion.Euler(0, 90, 0))
            sum = Vector3(1, 2, 3) + Vector3.one
            scaled = Vector3.new(1, 2, 3) * 2
            e = Quaternion.Euler(10, 20, 30).eulerAngles
            q = Quaternion.Euler(0, 90, 0) * Quaternion.Euler(0, 90, 0)
            tinted = s:Tint(Color(1, 1, 1))
            """);
        // Turning (1, 0, 0) by 90 degrees about y gives (0, 0, -1), so x and z + 1 are both close
        // to zero. The tolerance absorbs float rounding.
        Assert.Equal(true, Eval("math.abs(v.x) < 1e-5 and math.abs(v.z + 1) < 1e-5"));
        Assert.Equal(true, Eval("sum == Vector3(2, 3, 4) and sum.y == 3"));
        Assert.Equal("(2.00, 4.00, 6.00)", Eval("tostring(scaled)"));
        Assert.Equal(true, Eval("math.abs(e.x - 10) < 1e-3 and math.abs(e.y - 20) < 1e-3 and math.abs(e.z - 30) < 1e-3"));
        // Two quarter turns about y make a half turn, which takes forward (0, 0, 1) to (0, 0, -1).
        Assert.Equal(true, Eval("math.abs((q * Vector3.forward).z + 1) < 1e-5"));
        Assert.Equal(true, Eval("tinted.r == 0.5 and tinted.a == 0.5"));
        Assert.Equal(true, Eval("Vector3(3, 4, 0).magnitude == 5 and Vector2(1, 2).y == 2 and Vector4(1, 2, 3, 4).w == 4"));
        Assert.Equal(true, Eval("Vector3.Dot(Vector3.up, Vector3.up) == 1 and Vector3.Distance(Vector3.zero, Vector3(0, 3, 4)) == 5"));
        Assert.Equal(true, Eval("Color.red.r == 1 and Color.Lerp(Color.black, Color.white, 0.5).g == 0.5"));
        // In C# the value arrives as a real Vector3, although the script handles it as a table.
        Assert.IsType<Vector3>(Eval("Vector3(1, 2, 3)"));
        Assert.Equal(new Vector3(1, 2, 3), (Vector3)Eval("Vector3(1, 2, 3)")!);
    }

    [Fact]
    public void ExceptionsInsideExposedCallsBecomeLuaErrors()
    {
        NewSample();
        string error = ErrorOf("s:Throw()");
        // The Lua error names the type and method before the exception's own text.
        Assert.Contains("Sample.Throw: kaboom", error);
        // The exception is logged as well, so it leaves a trace even when a script catches the
        // error, as the pcall below does.
        Assert.Contains(Logged, l => l.Type == (int)LogType.Exception && l.Text.Contains("kaboom"));
        Assert.Equal(true, Eval("pcall(s.Throw, s) == false"));
        Assert.Equal(1L, Eval("1"));
    }

    [Fact]
    public void NothingUnexposedIsReachable()
    {
        NewSample();
        // The method itself can be called, but its result is of a type that is not exposed, so the
        // script receives nil.
        Assert.Equal(true, Eval("s:GetSecret() == nil"));
        Assert.Equal(true, Eval("s:GetSecretTyped() == nil"));
        // Reading an unknown member gives nil, whereas writing one raises an error.
        Assert.Equal(true, Eval("s.Hidden == nil and s.hidden == nil"));
        Assert.Equal(true, Eval("Secret == nil and ValueOps == nil"));
        // Handing over such an object directly from C# makes no difference: the global reads as
        // nil.
        Host.SetGlobal("x", new Secret());
        Assert.Equal(true, Eval("x == nil"));
        Assert.Null(Engine.Lua.Binding.LuaBindings.FindType("Secret"));
        Assert.Equal(typeof(Sample), Engine.Lua.Binding.LuaBindings.FindType("Sample"));
    }

    [Fact]
    public void EnumTablesHoldIntegers()
    {
        Assert.Equal(true, Eval("SampleMode.Off == 0 and SampleMode.On == 1 and SampleMode.Auto == 5"));
        // Lua treats 5 and 5.0 as equal, so the comparison above cannot tell them apart; math.type
        // can.
        Assert.Equal(true, Eval("math.type(SampleMode.Auto) == 'integer'"));
    }
}
