namespace Engine.Lua.Tests;

public class ModuleTests : LuaTestBase
{
    [Theory]
    [InlineData("bit")]
    [InlineData("cjson")]
    [InlineData("cjson.safe")]
    public void WorkingModulesResolve(string name)
    {
        Assert.Equal("table", Eval($"type(require('{name}'))"));
    }

    [Theory]
    [InlineData("pb")]
    [InlineData("lpeg")]
    [InlineData("socket.core")]
    public void OpenedStandInsFailWhenUsed(string name)
    {
        // Loading succeeds and only the first use raises. The message must carry "use:1:", the
        // place in the calling script.
        Assert.Equal(true, Eval($"require('{name}') ~= nil"));
        var ex = Assert.Throws<LuaScriptException>(() => Host.DoString($"return require('{name}').anything", "use"));
        Assert.Contains(name + " is not available", ex.Message);
        Assert.Contains("use:1:", ex.Message);
    }

    [Theory]
    [InlineData("mime.core")]
    [InlineData("pb.io")]
    [InlineData("pb.conv")]
    [InlineData("pb.buffer")]
    [InlineData("pb.slice")]
    public void PreloadedStandInsFailWhenLoaded(string name)
    {
        // These wait as loader functions in package.preload, so the error already comes from
        // require.
        Assert.Equal("function", Eval($"type(package.preload['{name}'])"));
        var ex = Assert.Throws<LuaScriptException>(() => Host.DoString($"require('{name}')", "load"));
        Assert.Contains(name + " is not available", ex.Message);
        Assert.Equal(1L, Eval("1"));
    }

    /// <summary>
    /// Results wrap to signed 32 bits: 2^32 + 5 keeps 5, and 1 shifted left by 31 becomes negative.
    /// Shift counts wrap at 32, so shifting by 32 changes nothing. rshift fills with zeros, which
    /// leaves 15 of -1, while arshift keeps the sign. A negative digit count for tohex asks for
    /// capitals.
    /// </summary>
    [Theory]
    [InlineData("bit.tobit(0xffffffff)", -1L)]
    [InlineData("bit.tobit(2^32 + 5)", 5L)]
    [InlineData("bit.tobit(-1)", -1L)]
    [InlineData("bit.band(0xff, 0x0f, 0x3)", 3L)]
    [InlineData("bit.bor(1, 2, 4)", 7L)]
    [InlineData("bit.bxor(0xff, 0x0f)", 0xf0L)]
    [InlineData("bit.bnot(0)", -1L)]
    [InlineData("bit.lshift(1, 31)", -2147483648L)]
    [InlineData("bit.lshift(1, 32)", 1L)]
    [InlineData("bit.rshift(-1, 28)", 15L)]
    [InlineData("bit.arshift(-256, 4)", -16L)]
    [InlineData("bit.arshift(256, 4)", 16L)]
    [InlineData("bit.rol(0x12345678, 12)", 0x45678123L)]
    [InlineData("bit.ror(0x12345678, 12)", 0x67812345L)]
    [InlineData("bit.bswap(0x12345678)", 0x78563412L)]
    [InlineData("bit.tohex(255)", "000000ff")]
    [InlineData("bit.tohex(-1, -4)", "FFFF")]
    [InlineData("bit.tohex(0x12345678, 2)", "78")]
    public void BitOperationsWorkOnSigned32BitValues(string expr, object expected)
    {
        Assert.Equal(expected, Eval(expr));
    }

    [Fact]
    public void BitRejectsNonNumbers()
    {
        var ex = Assert.Throws<LuaScriptException>(() => Host.DoString("bit.band({}, 1)", "b"));
        Assert.Contains("number expected", ex.Message);
    }

    [Fact]
    public void CjsonRoundTripsValues()
    {
        Host.DoString("""
            cjson = require('cjson')
            local src = { name = "名字", list = { 1, 2.5, "three", true, false }, nested = { deep = { x = -3 } }, empty = {} }
            text = cjson.encode(src)
            back = cjson.decode(text)
            """);
        Assert.Equal(true, Eval("back.name == '名字' and back.list[2] == 2.5 and back.list[3] == 'three' and back.list[5] == false"));
        // Whole numbers must come back as integers, not as floats.
        Assert.Equal(true, Eval("math.type(back.list[1]) == 'integer' and back.nested.deep.x == -3 and next(back.empty) == nil"));
        Assert.Equal("[1,2,3]", Eval("cjson.encode({1,2,3})"));
        // C# and Lua each undo one level of escaping, so the encoder sees a real line break and a
        // plain quote. It escapes the slash as well.
        Assert.Equal("{\"a\":\"x\\/y\\n\\\"\"}", Eval("cjson.encode({a = 'x/y\\n\"'})"));
        // Numbers are written with 14 significant digits, and the float -2.0 loses its fraction.
        Assert.Equal("[0.1,1e+20,-2,3.1415926535898]", Eval("cjson.encode({0.1, 1e20, -2.0, math.pi})"));
        // A Lua table cannot hold nil, so JSON null is represented by the value cjson.null.
        Assert.Equal(true, Eval("cjson.decode('[null]')[1] == cjson.null and cjson.encode({cjson.null}) == '[null]'"));
        // Only the length is compared, because Lua does not fix the order of keys. The number key
        // 1 is written as the string "1".
        Assert.Equal("{\"1\":\"a\",\"x\":1}".Length, ((string)Eval("cjson.encode({[1]='a', x=1})")!).Length);
    }

    [Fact]
    public void ByteStringsWithZeroAndHighBytesSurvive()
    {
        // The string has 7 bytes, among them a zero and bytes that are not valid UTF-8, so neither
        // C string handling nor text decoding may touch it.
        Host.DoString("""
            cjson = require('cjson')
            raw = "a\0b\255\128\1z"
            again = cjson.decode(cjson.encode({ v = raw })).v
            """);
        Assert.Equal(true, Eval("again == raw and #again == 7"));
        Assert.Equal("\"\\u0000\"", Eval("cjson.encode('\\0')"));
    }

    [Theory]
    [InlineData("cjson.encode(function() end)", "Cannot serialise function")]
    [InlineData("cjson.encode({[true] = 1})", "table key must be a number or string")]
    [InlineData("cjson.encode({[1] = 1, [100] = 2})", "excessively sparse array")]
    [InlineData("cjson.encode(0/0)", "NaN or Infinity")]
    [InlineData("cjson.decode('{\"a\":')", "Expected")]
    [InlineData("cjson.decode('[1] x')", "Expected")]
    [InlineData("cjson.decode(true)", "string expected, got boolean")]
    public void CjsonRaisesAndTheSafeFormReturnsNilAndTheMessage(string call, string message)
    {
        Host.DoString("cjson = require('cjson') safe = require('cjson.safe')");
        var ex = Assert.Throws<LuaScriptException>(() => Host.DoString(call));
        Assert.Contains(message, ex.Message);
        // The same call is sent to the safe module by swapping the prefix, which must answer nil
        // and the message instead of raising.
        var r = Host.DoString("return " + call.Replace("cjson.", "safe."))!;
        Assert.Null(r[0]);
        Assert.Contains(message, (string)r[1]!);
    }

    [Fact]
    public void CjsonOptionsAndInstances()
    {
        // Settings made on j add up from call to call but must not reach the shared module: j
        // writes an empty table as [] while cjson still writes {}. Both depth limits are 2, so
        // three nested arrays fail in either direction.
        Host.DoString("""
            cjson = require('cjson')
            local j = cjson.new()
            j.encode_sparse_array(true)
            sparse = j.encode({[1] = 1, [100] = 2})
            j.encode_max_depth(2)
            ok, deep = pcall(j.encode, {{{1}}})
            j.encode_number_precision(3)
            short = j.encode(math.pi)
            j.encode_empty_table_as_object(false)
            emptyArr = j.encode({})
            j.encode_invalid_numbers("null")
            nan = j.encode(0/0)
            still = cjson.encode({})
            cjson.decode_max_depth(2)
            okd, deepd = pcall(cjson.decode, '[[[1]]]')
            """);
        // Once sparse arrays are allowed, the table is written as an object with string keys
        // instead of being filled with 98 nulls.
        Assert.Contains("\"100\":2", (string)Host.GetGlobal("sparse")!);
        Assert.Equal(false, Host.GetGlobal("ok"));
        Assert.Contains("excessive nesting", (string)Host.GetGlobal("deep")!);
        Assert.Equal("3.14", Host.GetGlobal("short"));
        Assert.Equal("[]", Host.GetGlobal("emptyArr"));
        Assert.Equal("null", Host.GetGlobal("nan"));
        Assert.Equal("{}", Host.GetGlobal("still"));
        Assert.Equal(false, Host.GetGlobal("okd"));
        Assert.Contains("too many nested", (string)Host.GetGlobal("deepd")!);
        // A depth of 0 is out of range and raises.
        Assert.Throws<LuaScriptException>(() => Host.DoString("cjson.encode_max_depth(0)"));
    }
}
