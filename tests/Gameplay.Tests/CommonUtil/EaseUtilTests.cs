/*
 * Checks six easing functions against fixed values at both ends and at a quarter, to four
 * decimals.
 */
using Xunit;
using CommonUtilEase = CommonUtil.EaseUtil;

namespace QEX.Gameplay.Tests.CommonUtil;

public class EaseUtilTests
{
    /// <summary>
    /// The rows for 0 and 1 pin the ends. At 0.25 the cubic in-out value is 4 × 0.25³ = 0.0625, and
    /// the cubic out value is 1 − 0.75³ = 0.578125.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 1f)]
    [InlineData(0.25f, 0.0625f, 0.578125f, 0.125f, 0.07612f, 0.14645f, 0.81741f)]
    public void EasingFormulas(float x, float inOutCubic, float outCubic, float inOutQuad, float inSine, float inOutSine, float outBack)
    {
        Assert.Equal(inOutCubic, CommonUtilEase.EaseInOutCubic(x), 4);
        Assert.Equal(outCubic, CommonUtilEase.EaseOutCubic(x), 4);
        Assert.Equal(inOutQuad, CommonUtilEase.EaseInOutQuad(x), 4);
        Assert.Equal(inSine, CommonUtilEase.EaseInSine(x), 4);
        Assert.Equal(inOutSine, CommonUtilEase.EaseInOutSine(x), 4);
        Assert.Equal(outBack, CommonUtilEase.EaseOutBack(x), 4);
    }
}
