/*
 * Checks CommonTool's date and countdown helpers against a fixed clock and a chosen time zone. The
 * constructor replaces the static CommonTool.UtcNow, a test picks the zone through In, and Dispose
 * puts both defaults back so that later tests see the real clock. Texts supplies each conversion
 * once per zone as a delegate, and the theory sets the zone before it calls that delegate. The
 * remaining tests cover unreadable time texts and the formatting of plain second counts.
 */
using System.Globalization;
using ClientFramework;
using Engine;
using Xunit;

namespace ClientFramework.Tests;

/// <summary>Date texts in a zone without daylight saving and one with it (the process runs under the invariant culture).</summary>
public class CommonToolTimeTests : IDisposable
{
    // 2024-03-10 07:00:00 UTC: 15:00 in Shanghai, and the first second of daylight time in New York (03:00).
    const uint Jump = 1710054000;
    readonly List<LogEntry> _logs = new();

    public CommonToolTimeTests()
    {
        // Helpers that ask for the current time or for today see this one instant, so their
        // results do not depend on when the tests run.
        CommonTool.UtcNow = () => DateTime.UnixEpoch.AddSeconds(Jump);
        Log.MainThreadMessage += _logs.Add;
    }

    public void Dispose()
    {
        Log.MainThreadMessage -= _logs.Add;
        CommonTool.Zone = TimeZoneInfo.Local;
        CommonTool.UtcNow = () => DateTime.UtcNow;
    }

    static void In(string zone) => CommonTool.Zone = TimeZoneInfo.FindSystemTimeZoneById(zone);

    public static IEnumerable<object[]> Texts()
    {
        // The calls are stored as delegates because the zone is a static setting that is only
        // chosen when a case runs. In New York the clock goes from 01:59:59 at Jump - 1 straight
        // to 03:00:00 at Jump. A text of 02:30 therefore names no real time there and moves
        // forward to 03:30, which is Jump + 1800 = 1710055800, the same result as the "hour text"
        // row. New York was five hours behind UTC in January 1970, so 08:00 there is 13:00 UTC, or
        // 46800 seconds.
        string[] zones = { "Asia/Shanghai", "America/New_York" };
        (string What, Func<string> Call, string Shanghai, string NewYork)[] rows =
        {
            ("seconds", () => CommonTool.GetYear_Month_Data_Time(Jump, true), "2024-03-10 15:00:00", "2024-03-10 03:00:00"),
            ("minutes", () => CommonTool.GetYear_Month_Data_Time(Jump - 1, false), "2024-03-10 14:59", "2024-03-10 01:59"),
            ("epoch day", () => CommonTool.GetYearMonthDay(0), "1970.01.01", "1969.12.31"),
            ("far stamp", () => CommonTool.GetYearMonthDay(4102444800), "2100.01.01", "2099.12.31"),
            ("clock", () => CommonTool.GetQiangShowTime(Jump - 1), "14:59:59", "01:59:59"),
            ("format", () => CommonTool.GetTimeFormat(Jump, "yyyyMMdd HH"), "20240310 15", "20240310 03"),
            ("chat today", () => CommonTool.GetChatShowTime(Jump - 1), "14:59", "01:59"),
            ("chat other day", () => CommonTool.GetChatShowTime(0), "01月01日 08:00", "12月31日 19:00"),
            ("now", CommonTool.GetNowTime, "2024-03-10  15:00:00", "2024-03-10  03:00:00"),
            ("midnight", () => CommonTool.GetMorningZero((int)Jump).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), "2024-03-10 00:00:00", "2024-03-10 00:00:00"),
            ("add seconds", () => CommonTool.GetDateTimeAddSecond(60).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture), "1970-01-01 08:01", "1969-12-31 19:01"),
            ("hour text", () => S(CommonTool.GetNowDayTimeByHourStr("03:30:00", Jump)), "1710012600", "1710055800"),
            ("skipped hour", () => S(CommonTool.GetNowDayTimeByHourStr("02:30:00", Jump)), "1710009000", "1710055800"),
            ("clipped", () => S(CommonTool.GetNowDayTimeByTimeClipping("033000", Jump)), "1710012600", "1710055800"),
            ("by format", () => S(CommonTool.GetDateTimeIntByFormatString("yyyy-MM-dd HH:mm:ss", "1970-01-01 08:00:00")), "0", "46800"),
            ("local to int", () => S(CommonTool.GetLocalTimeToInt(new DateTime(2024, 3, 10, 3, 0, 0))), "1710010800", "1710054000"),
            ("system time", () => S(CommonTool.GetLocSystemTime()), "1710054000", "1710054000"),
            ("between", () => CommonTool.IsBetweenStarTimeAndEndTime("140000", "160000", Jump).ToString(), "True", "False"),
            ("same day", () => CommonTool.IsSameDay(Jump, Jump + 3600).ToString(), "True", "True"),
            ("same minute, other hour", () => CommonTool.IsSameDayMinute(Jump, Jump + 3600).ToString(), "False", "False"),
            ("same minute", () => CommonTool.IsSameDayMinute(Jump, Jump + 59).ToString(), "True", "True"),
            ("today", () => CommonTool.IsToDay(Jump - 1) + " " + CommonTool.IsToDay(0), "True False", "True False"),
        };
        // A row becomes two cases that share the delegate and differ in zone and expected text.
        foreach (var r in rows)
        {
            yield return new object[] { r.What, zones[0], r.Call, r.Shanghai };
            yield return new object[] { r.What, zones[1], r.Call, r.NewYork };
        }
    }

    static string S(int v) => v.ToString(CultureInfo.InvariantCulture);

    [Theory]
    [MemberData(nameof(Texts))]
    public void DateTextsFollowTheZoneRulesOfEachInstant(string what, string zone, Func<string> call, string expected)
    {
        In(zone);
        // The row name is the failure message, since a delegate says little about which conversion
        // went wrong.
        Assert.True(expected == call(), what);
    }

    [Fact]
    public void BadTimeTextsAreLoggedAndGiveZeroOrFalse()
    {
        In("Asia/Shanghai");
        Assert.Equal(0, CommonTool.GetNowDayTimeByHourStr("25:00:00", Jump));
        // The text is joined to the date that the stamp has in the current zone, and the logged
        // line shows the joined form.
        Assert.Contains(_logs, l => l.Text == " GetNowDayTimeByHourStr 2024-03-10 25:00:00");
        Assert.Equal(0, CommonTool.GetNowDayTimeByTimeClipping("x", Jump));
        Assert.Equal(0, CommonTool.GetDateTimeIntByFormatString("yyyy", "soon"));
        Assert.Contains(_logs, l => l.Text == "error time>>>soon");
        Assert.Equal(0, CommonTool.GetDateTimeIntByFormatString(null, "soon"));
        // A text that is too short or null makes the answer false instead of raising an exception.
        Assert.False(CommonTool.IsBetweenStarTimeAndEndTime("14", null, Jump));
        Assert.True(CommonTool.IsRealTime("12:00:00"));
        Assert.False(CommonTool.IsRealTime("12"));
        // IsRealTime puts the date of the fixed clock in front of the text before parsing it.
        Assert.Contains(_logs, l => l.Text == "the time error 2024-03-10 12");
        // A lone percent sign is an invalid .NET date format; the result is an empty text instead
        // of a FormatException.
        Assert.Equal("", CommonTool.GetTimeFormat(Jump, "%"));
    }

    /// <summary>
    /// A larger unit appears only once its size is exceeded: 3600 seconds still read as 60 minutes
    /// and 86400 as 24 hours, while one second more brings in the hour or the day. The largest uint
    /// is 49710 days plus 23295 seconds, which is 6 hours, 28 minutes and 15 seconds. Zero gives an
    /// empty text.
    /// </summary>
    [Theory]
    [InlineData(0u, "")]
    [InlineData(1u, "剩余0分1秒")]
    [InlineData(60u, "剩余1分0秒")]
    [InlineData(61u, "剩余1分1秒")]
    [InlineData(3600u, "剩余60分0秒")]
    [InlineData(3601u, "剩余1时0分1秒")]
    [InlineData(86400u, "剩余24时0分0秒")]
    [InlineData(86401u, "剩余1天0时0分1秒")]
    [InlineData(uint.MaxValue, "剩余49710天6时28分15秒")]
    public void CountDownTexts(uint seconds, string expected) => Assert.Equal(expected, CommonTool.GetCountDownTimeStr(seconds));

    /// <summary>
    /// Hours do not roll over into days: 90061 = 25 × 3600 + 61. They also grow past two digits
    /// when needed.
    /// </summary>
    [Theory]
    [InlineData(90061u, "25:01:01")]
    [InlineData(59u, "00:00:59")]
    [InlineData(uint.MaxValue, "1193046:28:15")]
    public void TimeDownTexts(uint seconds, string expected) => Assert.Equal(expected, CommonTool.GetTimeDownToString(seconds));
}
