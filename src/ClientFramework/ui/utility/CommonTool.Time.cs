/*
 * Turns epoch-second stamps into wall-clock times of one zone and back, and builds, checks and
 * parses date texts on top of that. Stamps come in through ToLocal and go out through ToStampLong
 * and ToStamp; methods that take a time-of-day text join it to a date text and hand both to
 * TryParse. Zone and UtcNow are shared static state that the conversions read at each call, so
 * replacing either changes later results throughout. Texts that do not parse are logged and
 * answered with false or 0 rather than an exception.
 */
using System.Globalization;
using Engine;

namespace ClientFramework;

// Dates: stamps are unsigned seconds since 1970-01-01 UTC; each instant is turned into local time with
// the zone's rules for that instant (an offset taken once at the epoch would be wrong across daylight
// saving and zone history). Stamps handed back are seconds since the epoch of the instant a local
// time denotes, saturated to int.
public static partial class CommonTool
{
    static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The device's zone; tests pin one.</summary>
    internal static TimeZoneInfo Zone { get; set; } = TimeZoneInfo.Local;

    /// <summary>The current instant; tests pin one.</summary>
    internal static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>
    /// Under a fixed zone of UTC+8, 0 becomes 1970-01-01 08:00:00. The kind is cleared because
    /// ConvertTimeFromUtc marks its result as local or UTC for some zones, and that mark would
    /// influence later formatting and conversion.
    /// </summary>
    static DateTime ToLocal(long seconds)
    {
        var utc = Epoch.AddSeconds(seconds);
        return DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(utc, Zone), DateTimeKind.Unspecified);
    }

    /// <summary>
    /// UtcNow must not return a time of local kind, because ConvertTimeFromUtc throws for it.
    /// </summary>
    static DateTime LocalNow => DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(UtcNow(), Zone), DateTimeKind.Unspecified);

    static long ToStampLong(DateTime local)
    {
        // ConvertTimeToUtc throws when the kind of its argument contradicts the zone, so a
        // caller's local or UTC mark is dropped and the value is read as wall time in Zone.
        local = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        // A wall time skipped by a daylight-saving jump means the same time an hour on.
        if (Zone.IsInvalidTime(local))
            local = local.AddHours(1);
        // A wall time that occurs twice when clocks go back is read as standard time.
        var utc = TimeZoneInfo.ConvertTimeToUtc(local, Zone);
        // Floor keeps rounding downward before 1970 as well: -0.5 becomes -1, where a bare cast
        // would give 0.
        return (long)Math.Floor((utc - Epoch).TotalSeconds);
    }

    static int ToStamp(DateTime local) => MemoryProbe.SaturateToInt(ToStampLong(local));

    static bool TryParse(string? text, string format, out DateTime value)
        => DateTime.TryParseExact(text, format, Inv, DateTimeStyles.None, out value);

    public static DateTime GetDataTime(uint nUnixTime) => ToLocal(nUnixTime);

    public static string GetYearMonthDay(uint startInt)
    {
        var dt = GetDataTime(startInt);
        return dt.Year.ToString(Inv) + "." + dt.Month.ToString("00", Inv) + "." + dt.Day.ToString("00", Inv);
    }

    public static string GetTimeFormat(uint startInt, string? format)
    {
        try
        {
            return GetDataTime(startInt).ToString(format, Inv);
        }
        catch (FormatException e)
        {
            Log.Error("GetTimeFormat " + format + ": " + e.Message);
            return "";
        }
    }

    /// <summary>
    /// Takes a signed stamp, so negative values land before 1970; the result is the start of the
    /// stamp's local day.
    /// </summary>
    public static DateTime GetMorningZero(int addTime) => ToLocal(addTime).Date;

    public static int GetLocSystemTime() => ToStamp(LocalNow);

    public static int GetLocalTimeToInt(DateTime dt) => ToStamp(dt);

    public static DateTime GetDateTimeAddSecond(uint addSecond) => ToLocal(addSecond);

    public static bool IsRealTime(string? hourStr)
    {
        string date = LocalNow.ToString("yyyy-MM-dd", Inv);
        // The date only completes the pattern; hours, minutes and seconds need two digits each, so
        // "07:05:00" passes while "7:05:00" and null fail.
        if (TryParse(date + " " + hourStr, "yyyy-MM-dd HH:mm:ss", out _))
            return true;
        Log.Error("the time error " + date + " " + hourStr);
        return false;
    }

    /// <summary>
    /// Both ends are six digits such as "083000" and are placed on the local day of nowTime. With
    /// "083000" and "173000", 17:30:00 still counts and 17:30:01 does not.
    /// </summary>
    public static bool IsBetweenStarTimeAndEndTime(string? startStr, string? endStr, uint nowTime)
    {
        var now = GetDataTime(nowTime);
        string day = now.ToString("yyyyMMdd", Inv);
        if (!TryParse(day + startStr, "yyyyMMddHHmmss", out var start) || !TryParse(day + endStr, "yyyyMMddHHmmss", out var end))
        {
            Log.Error("IsBetweenStarTimeAndEndTime " + day + " " + startStr + " " + endStr);
            return false;
        }
        return start <= now && now <= end;
    }

    /// <summary>
    /// In a UTC zone, nowTime 86400 with "01:00:00" gives 1970-01-02 01:00:00, which is 90000. The
    /// 0 for unreadable text equals the stamp of the epoch itself.
    /// </summary>
    public static int GetNowDayTimeByHourStr(string? timeStr, uint nowTime)
    {
        string date = GetDataTime(nowTime).ToString("yyyy-MM-dd ", Inv);
        if (TryParse(date + timeStr, "yyyy-MM-dd HH:mm:ss", out var dt))
            return ToStamp(dt);
        Log.Error(" GetNowDayTimeByHourStr " + date + timeStr);
        return 0;
    }

    public static int GetNowDayTimeByTimeClipping(string? timeStr, uint nowTime)
    {
        string day = GetDataTime(nowTime).ToString("yyyyMMdd", Inv);
        if (TryParse(day + timeStr, "yyyyMMddHHmmss", out var dt))
            return ToStamp(dt);
        Log.Error("GetNowDayTimeByTimeClipping " + day + timeStr);
        return 0;
    }

    public static int GetDateTimeIntByFormatString(string? forMatStr, string? timeStr)
    {
        try
        {
            if (!string.IsNullOrEmpty(forMatStr) && TryParse(timeStr, forMatStr, out var dt))
                return ToStamp(dt);
        }
        catch (FormatException)
        {
        }
        Log.Error("error time>>>" + timeStr);
        return 0;
    }

    /// <summary>
    /// The day boundary is that of Zone: at a fixed UTC+8, 57599 is the last second of 1 January
    /// 1970 and 57600 starts 2 January.
    /// </summary>
    public static bool IsSameDay(uint startInt, uint endInt) => GetDataTime(startInt).Date == GetDataTime(endInt).Date;

    /// <summary>Same local date, hour and minute.</summary>
    public static bool IsSameDayMinute(uint startInt, uint endInt)
    {
        var a = GetDataTime(startInt);
        var b = GetDataTime(endInt);
        return a.Date == b.Date && a.Hour == b.Hour && a.Minute == b.Minute;
    }

    public static bool IsToDay(uint intime) => GetDataTime(intime).Date == LocalNow.Date;

    public static string GetChatShowTime(uint startInt)
    {
        var dt = GetDataTime(startInt);
        if (dt.Date == LocalNow.Date)
            return dt.ToString("HH:mm", Inv);
        return dt.Month.ToString("00", Inv) + "月" + dt.Day.ToString("00", Inv) + "日 " + dt.Hour.ToString("00", Inv) + ":" + dt.Minute.ToString("00", Inv);
    }

    public static string GetYear_Month_Data_Time(uint startInt, bool isShowSecond)
        => string.Format(Inv, isShowSecond ? "{0:yyyy-MM-dd HH:mm:ss}" : "{0:yyyy-MM-dd HH:mm}", GetDataTime(startInt));

    public static string GetQiangShowTime(uint startInt) => GetDataTime(startInt).ToString("HH:mm:ss", Inv);

    public static string GetNowTime() => LocalNow.ToString("yyyy-MM-dd  HH:mm:ss", Inv);

    /// <summary>
    /// Hours do not wrap at a day: 90061 gives 25:01:01.
    /// </summary>
    public static string GetTimeDownToString(uint second)
        => string.Format(Inv, "{0:00}:{1:00}:{2:00}", second / hour_seconds, second % hour_seconds / min_seconds, second % min_seconds);

    /// <summary>Up to an hour as minutes and seconds (below a minute too), then with hours, then with days.</summary>
    public static string GetCountDownTimeStr(uint second)
    {
        if (second == 0)
            return "";
        // The limit is inclusive, so 3600 reads as 60 minutes 0 seconds and 3601 is the first
        // value shown with hours.
        if (second <= hour_seconds)
            return string.Format(Inv, "剩余{0}分{1}秒", second / min_seconds, second % min_seconds);
        if (second <= day_seconds)
            return string.Format(Inv, "剩余{0}时{1}分{2}秒", second / hour_seconds, second % hour_seconds / min_seconds, second % min_seconds);
        return string.Format(Inv, "剩余{0}天{1}时{2}分{3}秒", second / day_seconds, second % day_seconds / hour_seconds, second % hour_seconds / min_seconds, second % min_seconds);
    }
}
