/*
 * Stateless helpers for angles, ports, time texts, hashing, parameter decoding and shuffling.
 * Numbers are read and written with the invariant culture, so results do not vary with the
 * machine's locale. Both date helpers go through ParseTime, which reports unreadable text with the
 * message its caller passes. WebSocketAuthenticator builds its answers on CalculateMD5.
 */
using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Code;

/// <summary>Small maths, time and text helpers.</summary>
public static class Utils
{
    /// <summary>Angle from one vector to another in degrees, clockwise in [0, 360).</summary>
    public static float CalculateClockwiseAngle(Vector2 from, Vector2 to)
    {
        // The cast comes before the product, so multiplying two large squared lengths cannot
        // overflow float.
        var d = Math.Sqrt((double)from.LengthSquared() * to.LengthSquared());
        // A zero-length vector gives angle 0 instead of a division by zero. The clamp is needed
        // because rounding can push the cosine just past 1, where Acos returns NaN.
        var a = d < 1e-15 ? 0f : MathF.Acos(Math.Clamp(Vector2.Dot(from, to) / (float)d, -1f, 1f)) * 57.29578f;
        // Acos only yields 0 to 180, so the sign of the cross product picks the side: from (1,0),
        // (0,1) gives 90 and (0,-1) gives 360 - 90 = 270.
        var c = from.X * to.Y - from.Y * to.X;
        return c < 0 ? 360f - a : a;
    }

    /// <summary>
    /// The first port in [beginPort, endPort), cut to 1..65535, that no UDP listener of this machine holds,
    /// else -1.
    /// </summary>
    public static int GetAvailablePortLinux(int beginPort, int endPort)
    {
        // Port 0 is skipped and the end stays exclusive: 0 and 70000 become 1 and 65536, so 65535
        // is the last port tried.
        var first = Math.Max(beginPort, IPEndPoint.MinPort + 1);
        var end = Math.Min(endPort, IPEndPoint.MaxPort + 1);
        if (first >= end) return -1;
        // One snapshot serves the whole loop; the port found is not reserved.
        var taken = IPGlobalProperties.GetIPGlobalProperties().GetActiveUdpListeners().Select(e => e.Port).ToHashSet();
        for (var p = first; p < end; p++)
            if (!taken.Contains(p)) return p;
        return -1;
    }

    public static long GetTimestamp() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// Minutes are not carried into hours: 3725 gives "62:05".
    /// </summary>
    public static string SecondsToTimeString(int seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", seconds / 60, seconds % 60);

    /// <summary>
    /// The result is lowercase hex; WebSocketAuthenticator hashes this text again, so a change of
    /// letter case would change its answers.
    /// </summary>
    public static string CalculateMD5(string input) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input)));

    public static string FormatToChineseDateTime(string timeStr)
    {
        var t = ParseTime(timeStr, "时间格式不正确，请使用格式：yyyy-MM-ddTHH:mm:ss.fffffff|" + timeStr);
        // Parts are not zero-padded: hour 7, minute 8, second 9 ends in "7:8:9".
        return string.Format(CultureInfo.InvariantCulture, "{0}年{1}月{2}日{3}:{4}:{5}", t.Year, t.Month, t.Day, t.Hour, t.Minute, t.Second);
    }

    public static string GetTimeSpanString(string timeStr1, string timeStr2)
    {
        const string error = "时间格式不正确，请使用格式：yyyy-MM-ddTHH:mm:ss.fffffff";
        // Duration drops the sign, so the order of the two times does not matter.
        var span = (ParseTime(timeStr1, error) - ParseTime(timeStr2, error)).Duration();
        var text = new StringBuilder();
        // Days are folded into the hours: 1 day, 2 hours and 5 seconds gives "26小时5秒", with the
        // zero minutes left out.
        var hours = (long)span.TotalHours;
        if (hours > 0) text.Append(hours.ToString(CultureInfo.InvariantCulture)).Append("小时");
        if (span.Minutes > 0) text.Append(span.Minutes.ToString(CultureInfo.InvariantCulture)).Append('分');
        // Seconds are written even when zero if nothing else was, so equal times give "0秒" and not
        // an empty text.
        if (span.Seconds > 0 || text.Length == 0) text.Append(span.Seconds.ToString(CultureInfo.InvariantCulture)).Append('秒');
        return text.ToString();
    }

    /// <summary>A push parameter as the given type: plain parse for primitives, JSON for records.</summary>
    public static object? DeserializeParameter(string? parameter, Type targetType)
    {
        if (parameter == null) return null;
        var inv = CultureInfo.InvariantCulture;
        // Strings are returned before the JSON fallback, since bare text is not valid JSON.
        if (targetType == typeof(string)) return parameter;
        if (targetType == typeof(int)) return int.Parse(parameter, NumberStyles.Integer, inv);
        if (targetType == typeof(float)) return float.Parse(parameter, NumberStyles.Float, inv);
        if (targetType == typeof(double)) return double.Parse(parameter, NumberStyles.Float, inv);
        if (targetType == typeof(long)) return long.Parse(parameter, NumberStyles.Integer, inv);
        if (targetType == typeof(bool)) return bool.Parse(parameter);
        return JsonHelper.FromJson(parameter, targetType);
    }

    /// <summary>Shuffles the list in place (Fisher-Yates, every order equally likely) and returns it.</summary>
    public static IList<T> Shuffle<T>(IList<T> list)
    {
        var random = new Random();
        for (var i = list.Count - 1; i > 0; i--)
        {
            // The upper bound i + 1 lets an item stay where it is; leaving i out would make some
            // orders impossible.
            var j = random.Next(i + 1);
            if (j != i) (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }

    private static DateTime ParseTime(string timeStr, string error)
    {
        ArgumentNullException.ThrowIfNull(timeStr);
        if (!DateTime.TryParse(timeStr, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t))
            throw new ArgumentException(error);
        return t;
    }
}
