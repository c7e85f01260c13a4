/*
 * Checks the parsers of pipe-separated resource records: single server lines, whole server lists
 * and local records. Each test passes literal text to a static parser and reads the fields of the
 * result. Malformed records must come back as null, and a LogLines opened before the call catches
 * what the parser reported.
 */
using ClientFramework.Tests.resources;
using Xunit;

namespace ClientFramework.Tests.hotupdate;

public class ResourceDataTests
{
    [Fact]
    public void Server_lines_parse_from_three_fields_and_refuse_two()
    {
        using var log = new LogLines();
        // Fields are trimmed, the carriage return included, and a fourth field is ignored.
        var d = ResourceData.GetFromString(" ui/a.assetpk | abc |12| extra\r")!;
        Assert.Equal(("ui/a.assetpk", "abc", 12L), (d.FileName, d.MD5, d.Length));
        Assert.Equal("ui/a.assetpk|abc|12", d.Parse2String());
        Assert.Null(ResourceData.GetFromString("ui/a.assetpk|abc"));
        Assert.True(log.Has("ResourceData.GetFromString 失败：ui/a.assetpk|abc"));
        Assert.Null(ResourceData.GetFromString("a|b|twelve"));
        Assert.True(log.Has("ResourceData.GetFromString 异常："));
    }

    [Fact]
    public void A_server_list_keeps_line_order_first_of_a_repeated_name_and_refuses_names_leaving_the_folder()
    {
        using var log = new LogLines();
        // Of eight non-empty lines two survive: the second b.assetpk loses to the first, four
        // paths are refused, and "bad" has too few fields.
        var map = ResourceData.GetResourceDataByFile(
            "b.assetpk|1|1\n\na.assetpk|2|2\nb.assetpk|3|3\n../x|4|4\n/etc/passwd|5|5\nc:\\x|6|6\nsub\\y|7|7\nbad\n")!;
        Assert.Equal(new[] { "b.assetpk", "a.assetpk" }, map.Keys);
        Assert.Equal("1", map["b.assetpk"].MD5);
        Assert.Equal(4, log.All.Count(t => t.Contains("refused")));
        Assert.Null(ResourceData.GetResourceDataByFile(""));
    }

    /// <summary>
    /// Only "1" sets the flag here; "yes" reads as false instead of failing the record.
    /// </summary>
    [Theory]
    [InlineData("a|m|1|1|0", true, 0)]
    [InlineData("a|m|1|0|3", false, 3)]
    [InlineData("a|m|1|yes|3", false, 3)]
    public void Local_records_parse_their_flag_and_slot(string text, bool outside, int index)
    {
        var d = LocalResourceData.GetFromString(text)!;
        Assert.Equal(outside, d.IsOutside);
        Assert.Equal(index, d.LineIndex);
    }

    [Theory]
    [InlineData("a|m|1|1")]
    [InlineData("a|m|x|1|0")]
    [InlineData("a|m|1|1|-4")]
    public void Bad_local_records_give_none(string text)
    {
        using var log = new LogLines();
        Assert.Null(LocalResourceData.GetFromString(text));
        Assert.True(log.Has("LocalResourceData.GetFromString"));
    }
}
