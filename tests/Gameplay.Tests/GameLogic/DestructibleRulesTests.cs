/*
 * Pins down the rules for destructible and switchable walls, as plain values without an engine
 * world. DestructibleHealth carries the state from one damage call to the next until it is reset,
 * while WallToggleRules derives its answers from the arguments alone.
 */
using GameLogic;
using Xunit;

namespace QEX.Gameplay.Tests.GameLogic;

public class DestructibleRulesTests
{
    /// <summary>
    /// Refused damage leaves the health as it was. Damage beyond the rest stops at 0: 150 on 100
    /// gives 0, not -50. A wall with a maximum of 0 starts out dead, so the last row applies
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(100f, 30f, true, false, 70f)]
    [InlineData(100f, -10f, false, false, 100f)]
    [InlineData(100f, 0f, false, false, 100f)]
    [InlineData(100f, float.NaN, false, false, 100f)]
    [InlineData(100f, float.PositiveInfinity, false, false, 100f)]
    [InlineData(100f, 150f, true, true, 0f)]
    [InlineData(0f, 10f, false, false, 0f)]
    public void OnlyPositiveFiniteDamageOnALiveWallCounts(float max, float damage, bool applied, bool destroyedNow, float health)
    {
        var core = new DestructibleHealth(max);
        Assert.Equal(new DestructibleDamageResult(applied, destroyedNow, health), core.ApplyDamage(damage));
        Assert.Equal(health, core.Health);
    }

    [Fact]
    public void AWallDestroysOnceAndComesBackWhole()
    {
        var core = new DestructibleHealth(100f);
        core.ApplyDamage(30f);
        Assert.Equal(0.7f, core.Ratio, 5);
        Assert.True(core.ApplyDamage(150f).DestroyedNow);
        // Only the blow that brings the health to 0 reports DestroyedNow; later hits are not
        // applied, so destruction is reported once.
        Assert.Equal(new DestructibleDamageResult(false, false, 0f), core.ApplyDamage(5f));
        core.Reset();
        Assert.Equal((100f, 1f, false), (core.Health, core.Ratio, core.IsDestroyed));
        // A negative maximum becomes 0, and the ratio is then 0 instead of the NaN that dividing 0
        // by 0 would give.
        Assert.Equal((0f, 0f), (new DestructibleHealth(-5f).MaxHealth, new DestructibleHealth(-5f).Ratio));
    }

    /// <summary>
    /// A wall that cannot be toggled counts as on whatever isOn says. Destruction hides a wall but
    /// does not change whether it is on.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, true, true)]
    [InlineData(true, false, false, false, false)]
    [InlineData(true, true, false, true, true)]
    [InlineData(true, true, true, true, false)]
    [InlineData(false, false, true, true, false)]
    public void OnlyAToggleableWallCanBeOffAndNoDestroyedWallShows(bool toggleable, bool isOn, bool destroyed, bool on, bool visible)
    {
        Assert.Equal(on, WallToggleRules.IsOn(toggleable, isOn));
        Assert.Equal(visible, WallToggleRules.IsVisible(toggleable, isOn, destroyed));
    }

    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, true, false)]
    [InlineData(false, false, false, false)]
    public void ASwitchStartsOnlyOnAnIdleLiveToggleableWall(bool toggleable, bool destroyed, bool inUse, bool can)
    {
        Assert.Equal(can, WallToggleRules.CanInteract(toggleable, destroyed, inUse));
        // Continuing ignores inUse, unlike starting: the third row may not start a switch but
        // could carry on with one.
        Assert.Equal(toggleable && !destroyed, WallToggleRules.CanContinue(toggleable, destroyed));
        // The limit itself is in range; the distance comes first, the range second.
        Assert.True(WallToggleRules.IsInRange(0.9f, 0.9f));
        Assert.False(WallToggleRules.IsInRange(0.90001f, 0.9f));
    }
}
