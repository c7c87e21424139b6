/*
 * Covers the stateless helpers: angles, time and date texts, hashing, port search, parameter
 * parsing, shuffling and JSON. Most tests compare fixed inputs with exact results. The port tests
 * depend on what the machine has free and so check ranges, and the shuffle test relies on many
 * rounds. The last test switches the thread's culture to show that numbers and dates keep one
 * format.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Code;
using Xunit;

namespace QEX.Shared.Tests.CommonUtil;

public class UtilsTests
{
    /// <summary>
    /// Turning from +x towards +y counts as positive, so (0, 1) gives 90 and (0, -1) gives 270
    /// instead of -90. Length has no influence, and a zero vector gives 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, -1, 0, 180f)]
    [InlineData(0, 0, 3, 4, 0f)]
    [InlineData(1, 0, 0, -1, 270f)]
    [InlineData(1, 0, 0, 1, 90f)]
    [InlineData(1, 0, 2, 0, 0f)]
    public void ClockwiseAngle(float fx, float fy, float tx, float ty, float expected) =>
        Assert.Equal(expected, Utils.CalculateClockwiseAngle(new Vector2(fx, fy), new Vector2(tx, ty)), 3);

    /// <summary>
    /// Minutes are not carried into hours: 3600 seconds read "60:00".
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(75, "01:15")]
    [InlineData(3600, "60:00")]
    public void SecondsToTime(int seconds, string expected) => Assert.Equal(expected, Utils.SecondsToTimeString(seconds));

    /// <summary>
    /// The order of the two times does not matter. Parts that are zero are left out and days count
    /// as hours: 1 day, 2 hours and 5 seconds become 26 hours 5 seconds, without minutes.
    /// </summary>
    [Theory]
    [InlineData("2024-05-01T10:00:00", "2024-05-01T10:00:00", "0秒")]
    [InlineData("2024-05-01T10:00:00", "2024-05-01T11:30:00", "1小时30分")]
    [InlineData("2024-05-02T12:00:05", "2024-05-01T10:00:00", "26小时5秒")]
    public void TimeSpanText(string a, string b, string expected) => Assert.Equal(expected, Utils.GetTimeSpanString(a, b));

    [Fact]
    public void DateTextsAndTheirErrors()
    {
        // Month, day and time parts lose their leading zeros, and the fraction of a second is
        // dropped.
        Assert.Equal("2024年5月1日9:5:7", Utils.FormatToChineseDateTime("2024-05-01T09:05:07.1234567"));
        var e = Assert.Throws<ArgumentException>(() => Utils.FormatToChineseDateTime("soon"));
        Assert.Equal("时间格式不正确，请使用格式：yyyy-MM-ddTHH:mm:ss.fffffff|soon", e.Message);
        e = Assert.Throws<ArgumentException>(() => Utils.GetTimeSpanString("2024-05-01", "later"));
        Assert.Equal("时间格式不正确，请使用格式：yyyy-MM-ddTHH:mm:ss.fffffff", e.Message);
    }

    [Fact]
    public void Md5IsLowerCaseHexOfUtf8() =>
        Assert.Equal("e10adc3949ba59abbe56e057f20f883e", Utils.CalculateMD5("123456"));

    [Fact]
    public void AvailablePortSkipsHeldPortsAndEmptyRangeIsNone()
    {
        // The end of the range is exclusive, so equal bounds hold no port.
        Assert.Equal(-1, Utils.GetAvailablePortLinux(5555, 5555));
        // Binding to port 0 lets the system choose a free UDP port, which stays taken until the
        // end of the test.
        using var held = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)held.Client.LocalEndPoint!).Port;
        Assert.Equal(-1, Utils.GetAvailablePortLinux(port, port + 1));
        // The range now also holds the next port. That one may be in use too, giving -1, so the
        // test only rules out the held port.
        Assert.NotEqual(port, Utils.GetAvailablePortLinux(port, port + 2));
    }

    /// <summary>
    /// Port 0 is not a candidate, so the range from 0 to 1 is empty. The last row uses the smallest
    /// int, where careless arithmetic on the bounds would overflow.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-10, 0)]
    [InlineData(65536, 70000)]
    [InlineData(int.MinValue, int.MinValue + 5)]
    public void RangesOutsideOneTo65535HaveNoPort(int begin, int end) =>
        Assert.Equal(-1, Utils.GetAvailablePortLinux(begin, end));

    [Fact]
    public void RangesReachingOutsideOneTo65535AreCutToIt()
    {
        // Cut to valid ports, -10 to 4 leaves 1, 2 and 3. In the next line the huge end still
        // allows 65535 itself.
        Assert.InRange(Utils.GetAvailablePortLinux(-10, 4), 1, 3);
        Assert.InRange(Utils.GetAvailablePortLinux(65530, int.MaxValue), 65530, 65535);
    }

    public sealed class Sample
    {
        public int level;
        public string? name;
    }

    [Fact]
    public void ParametersParseByTargetType()
    {
        // Null input gives null even for a value type, so a caller must not unbox the result
        // unchecked.
        Assert.Null(Utils.DeserializeParameter(null, typeof(int)));
        Assert.Equal("x", Utils.DeserializeParameter("x", typeof(string)));
        Assert.Equal(12, Utils.DeserializeParameter("12", typeof(int)));
        Assert.Equal(1.5f, Utils.DeserializeParameter("1.5", typeof(float)));
        Assert.Equal(9000000000L, Utils.DeserializeParameter("9000000000", typeof(long)));
        Assert.Equal(true, Utils.DeserializeParameter("TRUE", typeof(bool)));
        var sample = (Sample)Utils.DeserializeParameter("{\"level\":3,\"name\":\"a\"}", typeof(Sample))!;
        Assert.Equal((3, "a"), (sample.level, sample.name));
        Assert.Throws<FormatException>(() => Utils.DeserializeParameter("x", typeof(int)));
    }

    [Fact]
    public void ShuffleKeepsItemsAndReachesEveryPosition()
    {
        Assert.Empty(Utils.Shuffle(new List<int>()));
        Assert.Equal(new[] { 7 }, Utils.Shuffle(new List<int> { 7 }));
        // Four items in four places make 16 pairs. A fair shuffle misses a given pair in all 400
        // rounds with a chance of 0.75 to the power of 400, about 10^-50, so a failure points to a
        // bias and not to bad luck.
        var seen = new HashSet<(int item, int index)>();
        for (var round = 0; round < 400; round++)
        {
            var list = Utils.Shuffle(new List<int> { 0, 1, 2, 3 });
            Assert.Equal(new[] { 0, 1, 2, 3 }, list.OrderBy(x => x));
            for (var i = 0; i < 4; i++) seen.Add((list[i], i));
        }
        Assert.Equal(16, seen.Count);
    }

    [Fact]
    public void JsonWritesDeclaredNamesAndLeavesOutNulls()
    {
        // Only nulls are left out; a zero number is still written.
        Assert.Equal("{\"level\":0}", JsonHelper.ToJson(new Sample()));
        Assert.Equal("{\"level\":2,\"name\":\"中文\"}", JsonHelper.ToJson(new Sample { level = 2, name = "中文" }));
        var read = JsonHelper.FromJson<Sample>("{\"name\":null}")!;
        Assert.Equal((0, null), (read.level, read.name));
    }

    [Fact]
    public void NumbersAndDatesIgnoreTheCurrentCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        // German uses a comma for decimals and a dot for grouping, so parsing "1.5" with the
        // current culture would give 15.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Assert.Equal(1.5f, Utils.DeserializeParameter("1.5", typeof(float)));
            Assert.Equal(0.25, Utils.DeserializeParameter("0.25", typeof(double)));
            Assert.Equal("{\"value\":1.5}", JsonHelper.ToJson(new { value = 1.5f }));
            Assert.Equal("2024年12月31日23:59:58", Utils.FormatToChineseDateTime("2024-12-31T23:59:58"));
            var prefs = Path.Combine(Path.GetTempPath(), "qex-prefs-" + Guid.NewGuid().ToString("N") + ".json");
            QEX.Engine.Preferences.FilePath = prefs;
            QEX.Engine.Preferences.SetFloat("Settings.Sensitivity", 1.25f);
            QEX.Engine.Preferences.Flush();
            Assert.Contains("1.25", File.ReadAllText(prefs));
            QEX.Engine.Preferences.FilePath = prefs;
            Assert.Equal(1.25f, QEX.Engine.Preferences.GetFloat("Settings.Sensitivity"));
            File.Delete(prefs);
        }
        finally
        {
            // The culture belongs to the thread, which later tests may reuse, so it is restored
            // even when an assertion fails.
            CultureInfo.CurrentCulture = saved;
        }
    }
}
