/*
 * Checks how TimeAgoConverter words a time span: whole seconds, minutes, hours or days plus a
 * suffix, and the plain date of the moment from seven days on.
 */
using CommonUtil;
using Xunit;

namespace QEX.Gameplay.Tests.CommonUtil;

public class TimeAgoConverterTests
{
    private static readonly DateTime Moment = new(2024, 3, 9, 8, 30, 0);

    /// <summary>
    /// Fractions are cut towards zero: -5.5 gives -5, and 86399 seconds are 23 hours.
    /// </summary>
    [Theory]
    [InlineData(59.9, "前", "59秒前")]
    [InlineData(-5.5, "前", "-5秒前")]
    [InlineData(60, "前", "1分钟前")]
    [InlineData(90 * 60, "前", "1小时前")]
    [InlineData(24 * 3600 - 1, "前", "23小时前")]
    [InlineData(3 * 86400 + 7200, "后", "3天后")]
    [InlineData(7 * 86400 - 1, "前", "6天前")]
    [InlineData(7 * 86400, "前", "2024-03-09")]
    public void SpansFallInTheFirstUnitWhoseBoundHolds(double seconds, string suffix, string text) =>
        Assert.Equal(text, TimeAgoConverter.Format(TimeSpan.FromSeconds(seconds), Moment, suffix));

    [Fact]
    public void RelativeAndFutureTextsMeasureFromNow()
    {
        // The extra half unit absorbs the time that passes between the two clock readings.
        Assert.Equal("30分钟前", TimeAgoConverter.ConvertToRelativeTime(DateTime.Now.AddMinutes(-30.5)));
        Assert.Equal("2天后", TimeAgoConverter.ConvertToFutureTime(DateTime.Now.AddDays(2.5)));
    }
}
