using System.Globalization;

namespace UI.Lobby;

/// <summary>
/// The economy cards' date texts. A backend date is read as ISO 8601 in the invariant culture first
/// (one without a zone as local time), then leniently in the device's culture; <c>now</c> is local time.
/// </summary>
public static class EconomyTimeText
{
    public const string Expired = "已过期";

    public static bool TryParse(string? text, out DateTime localTime)
    {
        localTime = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        const DateTimeStyles styles = DateTimeStyles.AssumeLocal | DateTimeStyles.AllowWhiteSpaces;
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, styles, out var parsed)
            && !DateTime.TryParse(text, CultureInfo.CurrentCulture, styles, out parsed)) return false;
        localTime = parsed.Kind == DateTimeKind.Utc ? parsed.ToLocalTime() : parsed;
        return true;
    }

    /// <summary>False for a missing or unreadable time, which counts as no lock.</summary>
    public static bool IsTimeInFuture(string? text, DateTime now) => TryParse(text, out var time) && time > now;

    public static string FormatDateTime(string? text) =>
        TryParse(text, out var time) ? time.ToString("yyyy年M月d日 HH:mm", CultureInfo.InvariantCulture) : text ?? "";

    public static string FormatListedAt(string? text) =>
        string.IsNullOrEmpty(text) ? "" : TryParse(text, out var time) ? time.ToString("yyyy年M月d日 HH:mm:ss", CultureInfo.InvariantCulture) : text;

    /// <summary>How long a gift waits for an answer: whole hours in total and minutes, or minutes under an hour.</summary>
    public static string FormatExpireTime(string? text, DateTime now)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (!TryParse(text, out var time)) return text;
        var remaining = time - now;
        if (remaining <= TimeSpan.Zero) return Expired;
        return remaining.TotalHours >= 1
            ? string.Format(CultureInfo.InvariantCulture, "{0}时{1}分后过期", (long)remaining.TotalHours, remaining.Minutes)
            : string.Format(CultureInfo.InvariantCulture, "{0}分后过期", (long)remaining.TotalMinutes);
    }
}
