using GameMode.Core;
using Xunit;

namespace QEX.Gameplay.Tests.GameMode;

public class ArmorCalculatorTests
{
    [Theory]
    [InlineData(100, false, true, false, 40f, 0.5f, 40f, 100)] // head without helmet: uncovered
    [InlineData(100, true, true, false, 40f, 0.5f, 20f, 90)]   // head with helmet
    [InlineData(100, true, false, true, 40f, 0.5f, 40f, 100)]  // limb: uncovered even with a helmet
    [InlineData(3, false, false, false, 100f, 0.5f, 50f, 0)]   // armour runs out, damage still cut in full
    [InlineData(-5, true, false, false, 30f, 0.5f, 30f, 0)]    // negative armour counts as none
    [InlineData(0, true, false, false, 30f, 0.5f, 30f, 0)]
    [InlineData(100, false, false, false, 10f, 0.5f, 5f, 98)]  // loss 2.5 rounds to even: 2
    [InlineData(100, false, false, false, 14f, 0.5f, 7f, 96)]  // loss 3.5 rounds to even: 4
    [InlineData(100, false, false, false, 30f, 1f, 30f, 100)]  // full penetration costs no armour
    [InlineData(100, false, false, false, 100f, 1.5f, 100f, 100)] // penetration above 1 counts as 1: no armour gained
    [InlineData(100, false, false, false, 40f, -1f, 0f, 80)]   // below 0 counts as 0
    [InlineData(100, false, false, false, 40f, float.NaN, 0f, 80)] // NaN counts as 0
    [InlineData(100, false, false, false, -40f, 0.5f, -20f, 100)] // negative damage costs no armour
    [InlineData(100, false, false, false, float.PositiveInfinity, 0.5f, float.PositiveInfinity, 0)]
    public void Apply_covers_body_and_helmeted_head_only(int armor, bool helmet, bool head, bool limb, float raw, float pen, float damage, int left)
    {
        var (d, a) = ArmorCalculator.Apply(armor, helmet, head, limb, raw, pen);
        Assert.Equal(damage, d);
        Assert.Equal(left, a);
    }
}
