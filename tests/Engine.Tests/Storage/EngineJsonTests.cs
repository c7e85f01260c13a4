/*
 * Pins the text that EngineJson writes and the rules by which it reads, through small field-holder
 * classes. Record inherits Base and nests Inner, so inheritance, arrays, lists and null children
 * all pass through one type. The writing tests compare whole strings, so adding, renaming or
 * reordering a public instance field in these classes changes the expected text.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Storage;

public class EngineJsonTests
{
    public class Inner
    {
        public int Key;
        public string[]? Show;
    }

    public class Base
    {
        public int BaseField = 7;
    }

    public class Record : Base
    {
        public string Name = "default";
        public int Count = 3;
        public bool Flag;
        public double Ratio = 0.5;
        public float Scale = 1f;
        public int[]? Numbers;
        public Inner? Child;
        public List<Inner>? Children;
        /// <summary>
        /// Neither this property nor the static Shared appears in the expected strings below: only
        /// instance fields are written.
        /// </summary>
        public string Hidden { get; set; } = "property";
        public static int Shared = 9;
    }

    [Fact]
    public void Reads_fields_by_exact_name_and_keeps_defaults_for_missing_ones()
    {
        // "count" differs from Count only by case, and Unknown holds a nested object that must be
        // skipped whole before Numbers can be read.
        var r = EngineJson.FromJson<Record>("{\"Name\":\"a\",\"count\":99,\"Unknown\":{\"x\":[1,2]},\"Numbers\":[1,2,3],\"Child\":{\"Key\":4,\"Show\":[\"x\",null]}}")!;
        Assert.Equal("a", r.Name);
        Assert.Equal(3, r.Count); // "count" is another name
        Assert.Equal(0.5, r.Ratio);
        Assert.Equal(7, r.BaseField);
        Assert.Equal(new[] { 1, 2, 3 }, r.Numbers);
        Assert.Equal(4, r.Child!.Key);
        Assert.Equal(new[] { "x", null }, r.Child.Show);
        Assert.Equal("property", r.Hidden);
    }

    [Fact]
    public void Writes_compact_fields_in_declaration_order_base_first()
    {
        var r = new Record { Name = "n", Numbers = new[] { 1 }, Children = new List<Inner> { new() { Key = 2 } } };
        Assert.Equal(
            "{\"BaseField\":7,\"Name\":\"n\",\"Count\":3,\"Flag\":false,\"Ratio\":0.5,\"Scale\":1,\"Numbers\":[1],\"Child\":null,\"Children\":[{\"Key\":2,\"Show\":null}]}",
            EngineJson.ToJson(r));
    }

    [Theory]
    [InlineData(0.1, "0.1")]
    [InlineData(1.0 / 3.0, "0.3333333333333333")]
    [InlineData(1e21, "1E+21")]
    [InlineData(-2.5, "-2.5")]
    public void Writes_shortest_round_trip_numbers(double value, string text)
    {
        // Scale shows that a float is formatted as a float: 0.1f widened to double would print as
        // 0.10000000149011612.
        Assert.Equal("{\"BaseField\":7,\"Name\":\"default\",\"Count\":3,\"Flag\":false,\"Ratio\":" + text + ",\"Scale\":0.1,\"Numbers\":null,\"Child\":null,\"Children\":null}",
            EngineJson.ToJson(new Record { Ratio = value, Scale = 0.1f }));
        Assert.Equal(value, EngineJson.FromJson<Record>(EngineJson.ToJson(new Record { Ratio = value }))!.Ratio);
    }

    [Fact]
    public void Writes_texts_with_only_the_required_escapes()
    {
        // The second text mixes characters with a short escape and U+0001, which has none and so
        // takes the six-character form.
        var r = new Inner { Show = new[] { "中文 émoji 😀 </script> & '", "q\"b\\n\nt\t\u0001" } };
        Assert.Equal("{\"Key\":0,\"Show\":[\"中文 émoji 😀 </script> & '\",\"q\\\"b\\\\n\\nt\\t\\u0001\"]}", EngineJson.ToJson(r));
        Assert.Equal(r.Show, EngineJson.FromJson<Inner>(EngineJson.ToJson(r))!.Show);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"Name\":")]
    [InlineData("{\"Count\":\"abc\"}")]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    public void Bad_text_is_a_format_error_and_try_reports_it(string json)
    {
        Assert.Throws<FormatException>(() => EngineJson.FromJson<Record>(json));
        Assert.False(EngineJson.TryFromJson<Record>(json, out var value, out var error));
        Assert.Null(value);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Null_document_gives_no_record()
    {
        Assert.Null(EngineJson.FromJson<Record>("null"));
        // The same text is a plain null result for FromJson but a failure for TryFromJson.
        Assert.False(EngineJson.TryFromJson<Record>("null", out _, out _));
        Assert.Equal("null", EngineJson.ToJson(null));
    }
}
