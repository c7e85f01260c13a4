/*
 * Runs small Lua snippets against the "cjson" and "cjson.safe" modules and compares the results,
 * or the exact error texts, with fixed expectations. The constructor stores both modules in Lua
 * globals that the snippets share. Failures are read in two ways: ErrorOf catches what the raising
 * form throws, with its script position, while SafeDecodeError and select(2, ...) read the message
 * that the safe form returns as its second value. A setting changed by a snippet stays on that
 * module instance for the rest of the test, so statement order matters within a test. The last two
 * tests cover how script files that start with a hash line are loaded.
 */
using Engine.Lua.Modules;

namespace Engine.Lua.Tests;

/// <summary>"cjson" against the C module's published behaviour: messages, number forms, settings, depth.</summary>
public class CjsonTests : LuaTestBase
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this runs before each theory
    /// row as well as each fact. The two globals hold separate settings: switching something on
    /// safe leaves cjson as it was.
    /// </summary>
    public CjsonTests()
    {
        Host.DoString("cjson = require('cjson') safe = require('cjson.safe')");
    }

    /// <summary>The message cjson.safe gives for the JSON text (a Lua long string), or null when it decodes.</summary>
    private string? SafeDecodeError(string json) =>
        (string?)Host.DoString("local v, e = safe.decode([==[" + json + "]==]) return e", "t")![0];

    /// <summary>
    /// The chunk is named "game", which is why expected messages start with "game:1:", or "game:2:"
    /// when the failing call is on the second line. Assert.Throws accepts exactly
    /// LuaScriptException, so a derived or different exception fails the test.
    /// </summary>
    private string ErrorOf(string statement)
    {
        var ex = Assert.Throws<LuaScriptException>(() => Host.DoString(statement, "game"));
        return ex.Message;
    }

    /// <summary>
    /// Positions count from 1, and the end of the text is one past its last character: "[1,2" has
    /// four characters, so T_END is reported at 5. A wrong token is reported where it starts, but a
    /// bad escape is reported at its backslash: in {"name":1,"a\q":2} that is character 13, not the
    /// opening quote at 11. The "Expected ..." half depends on the parser's state, so the same
    /// stray token can give different texts.
    /// </summary>
    [Theory]
    [InlineData("", "Expected value but found T_END at character 1")]
    [InlineData("   ", "Expected value but found T_END at character 4")]
    [InlineData("[1,2", "Expected comma or array end but found T_END at character 5")]
    [InlineData("[1,]", "Expected value but found T_ARR_END at character 4")]
    [InlineData("[,1]", "Expected value but found T_COMMA at character 2")]
    [InlineData("[1 x]", "Expected comma or array end but found invalid token at character 4")]
    [InlineData("[1.5.3]", "Expected comma or array end but found invalid token at character 5")]
    [InlineData("{\"a\":1,}", "Expected object key string but found T_OBJ_END at character 8")]
    [InlineData("{1:2}", "Expected object key string but found T_NUMBER at character 2")]
    [InlineData("{\"a\" 1}", "Expected colon but found T_NUMBER at character 6")]
    [InlineData("{\"a\":1 \"b\":2}", "Expected comma or object end but found T_STRING at character 8")]
    [InlineData("{\"a\":}", "Expected value but found T_OBJ_END at character 6")]
    [InlineData(":", "Expected value but found T_COLON at character 1")]
    [InlineData("[1],", "Expected the end but found T_COMMA at character 4")]
    [InlineData("[1] [2]", "Expected the end but found T_ARR_BEGIN at character 5")]
    [InlineData("{\"k\":[true,false,null]} {", "Expected the end but found T_OBJ_BEGIN at character 25")]
    [InlineData("tru", "Expected value but found invalid token at character 1")]
    [InlineData("[True]", "Expected value but found invalid token at character 2")]
    [InlineData("[nil]", "Expected value but found invalid token at character 2")]
    [InlineData("'x'", "Expected value but found invalid token at character 1")]
    [InlineData("[-]", "Expected value but found invalid number at character 2")]
    [InlineData("[\"abc", "Expected value but found unexpected end of string at character 6")]
    [InlineData("{\"name\":1,\"a\\q\":2}", "Expected object key string but found invalid escape code at character 13")]
    [InlineData("[\"ok\", \"\\x41\"]", "Expected value but found invalid escape code at character 9")]
    [InlineData("[\"\\u12G4\"]", "Expected value but found invalid unicode escape code at character 3")]
    [InlineData("[\"\\u12\"]", "Expected value but found invalid unicode escape code at character 3")]
    public void DecodeErrorsNameWhatWasExpectedAndTheTokenFound(string json, string message)
    {
        // The JSON travels inside a Lua long string, where backslashes are not escapes, so
        // sequences such as \q reach the decoder untouched. A row must not contain the closing
        // mark ]==], which would end the Lua string early.
        Assert.Equal(message, SafeDecodeError(json));
    }

    [Theory]
    [InlineData("\"\\uDC00\"", 2)]
    [InlineData("\"\\uD800\"", 2)]
    [InlineData("\"ab\\uD800x\"", 4)]
    [InlineData("\"\\uD800\\u00\"", 2)]
    [InlineData("\"\\uD800\\uD800\"", 2)]
    [InlineData("[1, \"\\uDFFF\\uD800\"]", 6)]
    public void BadSurrogateEscapesAreInvalidUnicodeEscapesAndLogNothing(string json, int position)
    {
        Assert.Equal("Expected value but found invalid unicode escape code at character " + position, SafeDecodeError(json));
        // Well-formed escapes must still decode after the failure. D83D and DE00 combine as
        // 0x10000 + 0x3D * 0x400 + 0x200 = 0x1F600, one character from two escapes.
        Assert.Equal("😀", Eval("cjson.decode([[\"\\uD83D\\uDE00\"]])"));
        Assert.Equal("é€", Eval("cjson.decode([[\"\\u00e9\\u20AC\"]])"));
        // Malformed input from a script is reported to that script alone; a line in the host's log
        // would fail here.
        Assert.Empty(Logged);
    }

    [Fact]
    public void ErrorsAreRaisedAtTheScriptsOwnCall()
    {
        Assert.Equal("game:1: Expected value but found T_END at character 2", ErrorOf("cjson.decode('[')"));
        // The newline puts the encode call on the second line, which proves that the prefix
        // follows the calling line and is not fixed at 1.
        Assert.Equal("game:2: Cannot serialise function: type not supported", ErrorOf("local x = 1\ncjson.encode(print)"));
        // 15 is the first value above the accepted range of 1 to 14.
        Assert.Equal("game:1: bad argument #1 to 'encode_number_precision' (expected integer between 1 and 14)",
            ErrorOf("cjson.encode_number_precision(15)"));
        // The number in the message is that of the first surplus argument, here the second, and
        // not of a bad value.
        Assert.Equal("game:1: bad argument #2 to 'decode_max_depth' (found too many arguments)", ErrorOf("cjson.decode_max_depth(5, 6)"));
        // Called straight from pcall there is no script line, as with a C function.
        Assert.Equal("Expected value but found T_END at character 1", Eval("select(2, pcall(cjson.decode, ''))"));
    }

    [Fact]
    public void WideEncodingsAndZeroBytes()
    {
        const string wide = "JSON parser does not support UTF-16 or UTF-32";
        // '[\0\49\0]\0' is the text [1] with a zero after each character, the little-endian UTF-16
        // layout. The next two cases put the zero first, as big-endian UTF-16 and UTF-32 do.
        Assert.Equal(wide, Eval("select(2, safe.decode('[\\0\\49\\0]\\0'))"));
        Assert.Equal(wide, Eval("select(2, safe.decode('\\0['))"));
        Assert.Equal("game:1: " + wide, ErrorOf("cjson.decode('\\0\\0\\0[')"));
        // A zero byte ends the text, as in the C module; bytes inside strings pass unchecked.
        Assert.Equal(true, Eval("cjson.decode('[1]\\0garbage')[1] == 1"));
        // A zero byte ends the text even between quotes, so the string is left unclosed at
        // character 4, where the zero stands.
        Assert.Equal("Expected value but found unexpected end of string at character 4", Eval("select(2, safe.decode('\"ab\\0c\"'))"));
        Assert.Equal(true, Eval("cjson.decode('\"\\255\\1\\31\"') == '\\255\\1\\31'"));
        // Outside a string, byte 228 cannot start any token, so it is refused, while byte 255
        // inside quotes was kept.
        Assert.Equal("Expected value but found invalid token at character 2", Eval("select(2, safe.decode('[\\228]'))"));
    }

    /// <summary>
    /// The default setting accepts more than the JSON grammar. Hexadecimal gives a float even for
    /// whole values, so 0x10 is 16.0, and 0x1.8p1 is 1.5 * 2 = 3.0. A leading zero does not mean
    /// octal: 010 is the integer 10. The reader takes the longest number it can and leaves the
    /// rest: "0x" yields 0 and then fails on x at character 2, and "Infinite" yields Inf and fails
    /// at character 4. The first character decides whether a number is tried, so -.5 passes but .5
    /// does not.
    /// </summary>
    [Theory]
    [InlineData("0x10", "float", "16.0")]
    [InlineData("-0X1f", "float", "-31.0")]
    [InlineData("0x1.8p1", "float", "3.0")]
    [InlineData("0x", "", "Expected the end but found invalid token at character 2")]
    [InlineData("010", "integer", "10")]
    [InlineData("-007", "integer", "-7")]
    [InlineData("+1", "integer", "1")]
    [InlineData("+1.5", "float", "1.5")]
    [InlineData("1.", "float", "1.0")]
    [InlineData("-.5", "float", "-0.5")]
    [InlineData("Infinity", "float", "inf")]
    [InlineData("-Infinity", "float", "-inf")]
    [InlineData("inf", "float", "inf")]
    [InlineData("-INF", "float", "-inf")]
    [InlineData("NaN", "float", "nan")]
    [InlineData("nan", "float", "nan")]
    [InlineData("-nan", "float", "-nan")]
    [InlineData("[NaN,Infinity]", "table", "")]
    [InlineData("Infinite", "", "Expected the end but found invalid token at character 4")]
    [InlineData("1e400", "float", "inf")]
    [InlineData(".5", "", "Expected value but found invalid token at character 1")]
    public void InvalidNumbersDecodeAsTheModuleReadsThemByDefault(string json, string type, string shown)
    {
        // The snippet returns two strings in both outcomes: an empty type with the message on
        // failure, or the type with the printed value. math.type gives nil for a non-number, so
        // type(v) takes over for tables, whose printed address would differ from run to run and is
        // left out.
        var r = Host.DoString("local v, e = safe.decode([==[" + json + "]==]) if v == nil then return '', e end return math.type(v) or type(v), type(v) == 'table' and '' or tostring(v)", "n")!;
        Assert.Equal((type, shown), ((string)r[0]!, (string)r[1]!));
    }

    /// <summary>
    /// Which message appears depends on the first character. Text that starts with a digit or a
    /// minus is taken for a number and called an invalid number, while +1, Infinity and NaN are not
    /// tokens at all. 1e400 still decodes, because its form is valid JSON even though its value
    /// overflows. A null message means the row must decode.
    /// </summary>
    [Theory]
    [InlineData("0x10", "Expected value but found invalid number at character 1")]
    [InlineData("010", "Expected value but found invalid number at character 1")]
    [InlineData("[1, -01]", "Expected value but found invalid number at character 5")]
    [InlineData("-Infinity", "Expected value but found invalid number at character 1")]
    [InlineData("-nan", "Expected value but found invalid number at character 1")]
    [InlineData("+1", "Expected value but found invalid token at character 1")]
    [InlineData("Infinity", "Expected value but found invalid token at character 1")]
    [InlineData("[1,NaN]", "Expected value but found invalid token at character 4")]
    [InlineData("-0", null)]
    [InlineData("[0, 1.5e3, -2]", null)]
    [InlineData("1e400", null)]
    public void InvalidNumbersAreRefusedWhenSwitchedOff(string json, string? message)
    {
        Assert.Equal(false, Eval("safe.decode_invalid_numbers(false)"));
        Assert.Equal(message, SafeDecodeError(json));
        // The switch was thrown on safe only, so cjson must still read hexadecimal.
        Assert.Equal(true, Eval("cjson.decode('0x10') == 16"));
    }

    [Fact]
    public void InvalidNumbersEncodeInTheJavascriptFormsWhenAllowed()
    {
        Assert.Equal("game:1: Cannot serialise number: must not be NaN or Infinity", ErrorOf("cjson.encode({1, 0/0})"));
        // The check covers keys as well as values, since a numeric key is written out as a string.
        Assert.Equal("game:1: Cannot serialise number: must not be NaN or Infinity", ErrorOf("cjson.encode({[math.huge] = 1})"));
        Assert.Equal(true, Eval("cjson.encode_invalid_numbers(true)"));
        // Both signs of NaN are written alike, while the sign of infinity is kept.
        Assert.Equal("[NaN,Infinity,-Infinity,NaN]", Eval("cjson.encode({0/0, math.huge, -math.huge, -(0/0)})"));
        Assert.Equal("{\"Infinity\":1}", Eval("cjson.encode({[math.huge] = 1})"));
        Assert.Equal(true, Eval("cjson.encode_invalid_numbers('on')"));
        // NaN is the one value that differs from itself, which is why t[1] is compared with t[1].
        // The round trip also relies on cjson's decoder still having its default, which accepts
        // these forms.
        Assert.Equal(true, Eval("(function(t) return t[1] ~= t[1] and t[2] == math.huge and t[3] == -math.huge end)(cjson.decode(cjson.encode({0/0, math.huge, -math.huge})))"));
        Assert.Equal("null", Eval("cjson.encode_invalid_numbers('null')"));
        // In 'null' mode the value is lost for good: NaN and the infinities all become null.
        Assert.Equal("[null,null]", Eval("cjson.encode({0/0, -math.huge})"));
        Assert.Equal(false, Eval("cjson.encode_invalid_numbers('off')"));
        Assert.Equal(false, Eval("pcall(cjson.encode, math.huge)"));
    }

    /// <summary>
    /// When a key is at fault, the message names the key's type and not that of the table holding
    /// it. The sparse row has two entries but a highest index of 100, above both 2 * 2 = 4 and 10,
    /// the default ratio and safe limit.
    /// </summary>
    [Theory]
    [InlineData("cjson.encode({[true] = 1})", "Cannot serialise boolean: table key must be a number or string")]
    [InlineData("cjson.encode({[{}] = 1})", "Cannot serialise table: table key must be a number or string")]
    [InlineData("cjson.encode({ f = print })", "Cannot serialise function: type not supported")]
    [InlineData("cjson.encode(coroutine.create(print))", "Cannot serialise thread: type not supported")]
    [InlineData("cjson.encode({[1] = 1, [100] = 2})", "Cannot serialise table: excessively sparse array")]
    public void EncodeErrorsNameTheOffendingType(string call, string message)
    {
        Assert.Equal("game:1: " + message, ErrorOf(call));
        // The safe form returns the same text as its second value, without the "game:1: "
        // position.
        Assert.Equal(message, Eval("select(2, " + call.Replace("cjson.", "safe.") + ")"));
    }

    /// <summary>
    /// Rows cover the wrong type, no integer form (2.5), a value out of range (2^31 is one above
    /// 2147483647) and too many arguments. A nil argument is skipped, so the error in
    /// encode_sparse_array(nil, -1) is about the second. 'null' is an option for
    /// encode_invalid_numbers but not for decode_invalid_numbers. encode and decode need exactly
    /// one argument and report any other count against #1.
    /// </summary>
    [Theory]
    [InlineData("encode_number_precision(0)", "bad argument #1 to 'encode_number_precision' (expected integer between 1 and 14)")]
    [InlineData("encode_number_precision('x')", "bad argument #1 to 'encode_number_precision' (number expected, got string)")]
    [InlineData("encode_number_precision({})", "bad argument #1 to 'encode_number_precision' (number expected, got table)")]
    [InlineData("encode_number_precision(2.5)", "bad argument #1 to 'encode_number_precision' (number has no integer representation)")]
    [InlineData("encode_max_depth(0)", "bad argument #1 to 'encode_max_depth' (expected integer between 1 and 2147483647)")]
    [InlineData("decode_max_depth(2^31)", "bad argument #1 to 'decode_max_depth' (expected integer between 1 and 2147483647)")]
    [InlineData("encode_max_depth(1, 2)", "bad argument #2 to 'encode_max_depth' (found too many arguments)")]
    [InlineData("encode_sparse_array(true, 2, 10, 4)", "bad argument #4 to 'encode_sparse_array' (found too many arguments)")]
    [InlineData("encode_sparse_array('maybe')", "bad argument #1 to 'encode_sparse_array' (invalid option 'maybe')")]
    [InlineData("encode_sparse_array(nil, -1)", "bad argument #2 to 'encode_sparse_array' (expected integer between 0 and 2147483647)")]
    [InlineData("encode_sparse_array(nil, nil, cjson.null)", "bad argument #3 to 'encode_sparse_array' (number expected, got light userdata)")]
    [InlineData("encode_keep_buffer({})", "bad argument #1 to 'encode_keep_buffer' (string expected, got table)")]
    [InlineData("encode_invalid_numbers('yes')", "bad argument #1 to 'encode_invalid_numbers' (invalid option 'yes')")]
    [InlineData("decode_invalid_numbers('null')", "bad argument #1 to 'decode_invalid_numbers' (invalid option 'null')")]
    [InlineData("decode_invalid_numbers(1)", "bad argument #1 to 'decode_invalid_numbers' (invalid option '1')")]
    [InlineData("encode()", "bad argument #1 to 'encode' (expected 1 argument)")]
    [InlineData("encode(1, 2)", "bad argument #1 to 'encode' (expected 1 argument)")]
    [InlineData("decode()", "bad argument #1 to 'decode' (expected 1 argument)")]
    [InlineData("decode(nil)", "bad argument #1 to 'decode' (string expected, got nil)")]
    [InlineData("decode({})", "bad argument #1 to 'decode' (string expected, got table)")]
    [InlineData("decode(cjson.null)", "bad argument #1 to 'decode' (string expected, got light userdata)")]
    public void ConfigurationAndArgumentErrorsUseTheModulesTexts(string call, string message)
    {
        Assert.Equal("game:1: " + message, ErrorOf("cjson." + call));
    }

    [Fact]
    public void TheSafeFormStillRaisesForAWrongArgumentCount()
    {
        // A wrong argument count is raised even by safe, but a single argument of the wrong type
        // comes back as an ordinary returned error, without a position.
        Assert.Equal("game:1: bad argument #1 to 'encode' (expected 1 argument)", ErrorOf("safe.encode()"));
        Assert.Equal("game:1: bad argument #1 to 'decode' (expected 1 argument)", ErrorOf("safe.decode('1', 2)"));
        Assert.Equal("bad argument #1 to 'decode' (string expected, got nil)", Eval("select(2, safe.decode(nil))"));
    }

    // Every member of both modules, reached from Lua: call and the results it gives.
    [Theory]
    [InlineData("encode({1, 'a', {b = false}})", "[1,\"a\",{\"b\":false}]")]
    [InlineData("decode('[1,\"a\",{\"b\":false}]')[3].b", "false")]
    [InlineData("decode('5')", "5")]
    [InlineData("decode(5.5)", "5.5")]
    [InlineData("encode_sparse_array()", "false 2 10")]
    [InlineData("encode_sparse_array('on', 3, '20')", "true 3 20")]
    [InlineData("encode_max_depth()", "1000")]
    [InlineData("encode_max_depth(20)", "20")]
    [InlineData("decode_max_depth()", "1000")]
    [InlineData("decode_max_depth('7')", "7")]
    [InlineData("encode_number_precision()", "14")]
    [InlineData("encode_number_precision(4.0)", "4")]
    [InlineData("encode_keep_buffer()", "true")]
    [InlineData("encode_keep_buffer('off')", "false")]
    [InlineData("encode_invalid_numbers()", "false")]
    [InlineData("encode_invalid_numbers('null')", "null")]
    [InlineData("decode_invalid_numbers()", "true")]
    [InlineData("decode_invalid_numbers('off')", "false")]
    [InlineData("encode_empty_table_as_object()", "true")]
    [InlineData("encode_escape_forward_slash(false)", "false")]
    [InlineData("new().encode_max_depth()", "1000")]
    [InlineData("null == require('cjson').null", "true")]
    [InlineData("_NAME", "cjson")]
    [InlineData("_VERSION", "2.1.0")]
    public void EveryMemberOfBothModules(string member, string shown)
    {
        // Each row runs against both modules, so the safe form must give the same results as the
        // plain one. The row text is placed after "fresh.", so "null == require('cjson').null"
        // also checks that a new instance shares the one null value.
        foreach (var module in new[] { "cjson", "cjson.safe" })
        {
            // A fresh instance per row, so that settings do not carry over.
            string code = "local fresh = require('" + module + "').new() local r = table.pack(fresh." + member + ") "
                + "for i = 1, r.n do r[i] = tostring(r[i]) end return table.concat(r, ' ', 1, r.n)";
            // table.pack records the count in n, so nil results are not dropped, and each result
            // becomes a string because table.concat rejects booleans. Several results are joined
            // by spaces: encode_sparse_array() gives "false 2 10".
            Assert.Equal(shown, Host.DoString(code, module)![0]);
        }
    }

    [Fact]
    public void SettingsBelongToTheirInstance()
    {
        Host.DoString("other = safe.new() other.encode_max_depth(1) other.decode_invalid_numbers(false)");
        // The outer table is level 1 and the inner one level 2, the first past the limit of 1. The
        // instance comes from safe.new(), so it returns the error and does not raise it.
        Assert.Equal("Cannot serialise, excessive nesting (2)", Eval("select(2, other.encode({{}}))"));
        Assert.Equal("[{}]", Eval("cjson.encode({{}})"));
        Assert.Equal(true, Eval("cjson.decode('0x1') == 1 and other.decode('0x1') == nil and safe.decode('0x1') == 1"));
    }

    [Fact]
    public void IntegersKeepAll64BitsAndNegativeZeroKeepsItsSign()
    {
        // 9007199254740993 is 2^53 + 1, which a double cannot hold, so a detour through floating
        // point would change its last digit.
        Assert.Equal("[9007199254740993,9223372036854775807,-9223372036854775808]",
            Eval("cjson.encode({9007199254740993, math.maxinteger, math.mininteger})"));
        Assert.Equal(true, Eval("cjson.decode('9223372036854775807') == math.maxinteger and math.type(cjson.decode('-9223372036854775808')) == 'integer'"));
        Assert.Equal(true, Eval("cjson.decode('[12345678901234567]')[1] == 12345678901234567"));
        // Sparse conversion is switched on so that the huge index becomes an object key; without
        // it the table would be refused as too sparse.
        Assert.Equal("{\"9007199254740993\":true}", Eval("(function() local j = cjson.new() j.encode_sparse_array(true) return j.encode({[9007199254740993] = true}) end)()"));
        // Past 64 bits, and with a point or an exponent, numbers are floats.
        Assert.Equal("float 9.2233720368548e+18", Eval("(function(v) return math.type(v) .. ' ' .. tostring(v) end)(cjson.decode('9223372036854775808'))"));
        Assert.Equal("float float", Eval("math.type(cjson.decode('1.0')) .. ' ' .. math.type(cjson.decode('1e2'))"));
        Assert.Equal("-0", Eval("cjson.encode(-0.0)"));
        // An integer has no negative zero, so "-0" must decode to a float. Dividing 1 by it shows
        // the sign, because -0.0 == 0 is true in Lua.
        Assert.Equal(true, Eval("1 / cjson.decode('-0') == -math.huge and 1 / cjson.decode('-0.0') == -math.huge"));
        Assert.Equal(true, Eval("math.type(cjson.decode('0')) == 'integer' and 1 / cjson.decode(cjson.encode(-0.0)) == -math.huge"));
        // Floats are written with 14 significant digits, so 1/3 loses precision. The float 100.0
        // is written as 100 and would therefore decode as an integer.
        Assert.Equal("[0.1,0.33333333333333,1e+300,9.2233720368548e+18,100,-1.5e-07]", Eval("cjson.encode({0.1, 1/3, 1e300, 2^63, 100.0, -1.5e-7})"));
    }

    [Fact]
    public void DepthAtTheLimitAndPastIt()
    {
        // nest(n) builds n tables inside one another, starting from an empty innermost one, which
        // is why its loop begins at 2.
        Host.DoString("""
            function nest(n) local t = {} for i = 2, n do t = { t } end return t end
            function brackets(n) return string.rep('[', n) .. string.rep(']', n) end
            """);
        // 999 arrays add two brackets each and the empty innermost table is written as {}, so 999
        // * 2 + 2 = 2000 characters.
        Assert.Equal(2000, ((string)Eval("cjson.encode(nest(1000))")!).Length);
        Assert.Equal("game:1: Cannot serialise, excessive nesting (1001)", ErrorOf("cjson.encode(nest(1001))"));
        Assert.Equal("table", Eval("type(cjson.decode(brackets(1000)))"));
        Assert.Equal("game:1: Found too many nested data structures (1001) at character 1001", ErrorOf("cjson.decode(brackets(1001))"));
        // Objects and arrays count towards the same depth: in {"a":[[1]]} the object is level 1,
        // the first array level 2, and the second array, at character 7, level 3.
        Assert.Equal("Found too many nested data structures (3) at character 7",
            Eval("(function() local j = safe.new() j.decode_max_depth(2) return select(2, j.decode('{\"a\":[[1]]}')) end)()"));
        // A table that holds itself is just too deep.
        Assert.Equal("game:1: Cannot serialise, excessive nesting (1001)", ErrorOf("local t = {} t[1] = t cjson.encode(t)"));
    }

    [Fact]
    public void ScriptsCannotRaiseTheDepthPastTheCap()
    {
        // A request above the cap is not an error; the setter lowers it and returns the limit in
        // force, 1000.
        Assert.Equal(1000L, Eval("cjson.encode_max_depth(300000)"));
        Assert.Equal(1000L, Eval("cjson.decode_max_depth(2147483647)"));
        // Far deeper nesting must fail at level 1001 as an ordinary script error, not use up the
        // host's stack.
        Assert.Equal("game:1: Cannot serialise, excessive nesting (1001)",
            ErrorOf("local t = {} for i = 1, 300000 do t = { t } end cjson.encode(t)"));
        Assert.Equal("game:1: Found too many nested data structures (1001) at character 1001",
            ErrorOf("cjson.decode(string.rep('[', 45000) .. string.rep(']', 45000))"));
        Assert.Equal(1000L, Eval("safe.new().decode_max_depth(45000)"));
        // Values below the cap are kept as given. The next two lines check six nested tables,
        // which fail, and five, which pass.
        Assert.Equal(5L, Eval("cjson.encode_max_depth(5)"));
        Assert.Equal("Cannot serialise, excessive nesting (6)", Eval("select(2, pcall(cjson.encode, {{{{{{}}}}}}))"));
        Assert.Equal("[[[[{}]]]]", Eval("cjson.encode({{{{{}}}}})"));
    }

    [Fact]
    public void TheCapIsAHostSetting()
    {
        // MaxDepth is static, so it outlives this test; without the finally block a failed
        // assertion would leave the changed cap for later tests.
        try
        {
            CJsonLimits.MaxDepth = 50;
            // The modules were loaded before the cap changed, yet they report 50, so the cap also
            // applies to instances that already exist.
            Assert.Equal(50L, Eval("cjson.decode_max_depth()"));
            Assert.Equal(20L, Eval("cjson.decode_max_depth(20)"));
            Assert.Equal(50L, Eval("cjson.encode_max_depth()"));
            Assert.Equal("Found too many nested data structures (51) at character 51", Eval("select(2, safe.decode(string.rep('[', 60) .. string.rep(']', 60)))"));
            // With a cap above the default, scripts can ask for more than 1000, and the limits
            // they set are then exercised at depth 1500.
            CJsonLimits.MaxDepth = 5000;
            Assert.Equal(4000L, Eval("cjson.encode_max_depth(4000)"));
            Assert.Equal(2000L, Eval("safe.decode_max_depth(2000)"));
            Assert.Equal("table", Eval("type(safe.decode(string.rep('[', 1500) .. string.rep(']', 1500)))"));
            // 1500 nested tables give 1499 * 2 + 2 = 3000 characters.
            Assert.Equal(3000, ((string)Eval("(function() local t = {} for i = 2, 1500 do t = { t } end return cjson.encode(t) end)()")!).Length);
        }
        finally
        {
            CJsonLimits.MaxDepth = CJsonLimits.DefaultMaxDepth;
        }
    }

    /// <summary>
    /// {0} is filled in with the script's base name. Only dofile is given the extension; require
    /// and loadfile find the file without it.
    /// </summary>
    [Theory]
    [InlineData("require", "require('{0}')")]
    [InlineData("dofile", "dofile('{0}.lua')")]
    [InlineData("loadfile", "loadfile('{0}')()")]
    public void ScriptFilesMayStartWithAHashLine(string how, string call)
    {
        WriteScript("Tool.lua", "#!/usr/bin/env lua\nlocal n = 41\nreturn n + 1\n");
        WriteScript("Broken.lua", "# tool script\r\nlocal a = 1\nerror('boom')\n");
        // The byte order mark comes before the hash, so the loader has to get past it to recognise
        // the hash line.
        WriteScript("Bom.lua", "\uFEFF#x\nreturn 7");
        Assert.Equal(42L, Eval(string.Format(call, "Tool")));
        Assert.Equal(7L, Eval(string.Format(call, "Bom")));
        var ex = Assert.Throws<LuaScriptException>(() => Host.DoString(string.Format(call, "Broken"), how));
        Assert.StartsWith("Broken.lua:3: boom", ex.Message);
    }

    [Fact]
    public void OnlyFilesSkipTheHashLine()
    {
        // With no newline after the hash line, nothing is left to run, so the file must load as an
        // empty chunk that returns nothing.
        WriteScript("Only.lua", "#!/bin/lua");
        Assert.Equal(true, Eval("loadfile('Only')() == nil"));
        // In a string passed to load, the hash is a syntax error, so load returns nil in place of
        // a function.
        Assert.Equal(true, Eval("load('#x\\nreturn 1') == nil"));
    }
}
