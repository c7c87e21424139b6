using System.Globalization;

namespace CommonUtil;

/// <summary>Spans of time as short Chinese texts ("5分钟前", "3天后"), or the date from 7 days on.</summary>
public static class TimeAgoConverter
{
    public static string ConvertToRelativeTime(DateTime dateTime) => Format(DateTime.Now - dateTime, dateTime, "前");

    public static string ConvertToFutureTime(DateTime dateTime) => Format(dateTime - DateTime.Now, dateTime, "后");

    /// <summary>The text of a span; a negative one counts as seconds.</summary>
    internal static string Format(TimeSpan span, DateTime dateTime, string suffix)
    {
        if (span.TotalSeconds < 60) return Whole(span.TotalSeconds) + "秒" + suffix;
        if (span.TotalMinutes < 60) return Whole(span.TotalMinutes) + "分钟" + suffix;
        if (span.TotalHours < 24) return Whole(span.TotalHours) + "小时" + suffix;
        if (span.TotalDays < 7) return Whole(span.TotalDays) + "天" + suffix;
        return dateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
    }

    private static string Whole(double value) => ((long)Math.Truncate(value)).ToString(CultureInfo.InvariantCulture);
}
