using System.Numerics;
using Character;
using QEX.Engine;
using Xunit;

namespace QEX.Gameplay.Tests.Combat;

public class ColdWeaponRulesTests
{
    [Theory]
    [InlineData(false, "knife_lookat", null, true)]
    [InlineData(true, "knife_lookat", "knife_idle", true)]
    [InlineData(true, "knife_idle", "knife_lookat", true)]
    [InlineData(false, "knife_idle", "knife_lookat", false)] // a next clip counts only while blending
    [InlineData(true, null, null, false)]
    [InlineData(false, "Knife_LookAt", null, false)]
    public void TheInspectPlaysWhenItIsTheCurrentClipOrTheOneBlendedIn(bool inTransition, string? current, string? next, bool playing) =>
        Assert.Equal(playing, ColdWeaponRules.IsLookAtPlaying(inTransition, current, next, ColdWeaponControl.LookAtClipName));

    // The attacker stands at the origin; the victim 0.6 in front of it along +y, facing by its rotation.
    [Theory]
    [InlineData(0f, true)]
    [InlineData(45f, true)]
    [InlineData(-45f, true)]
    [InlineData(45.01f, false)]
    [InlineData(90f, false)]
    [InlineData(180f, false)]
    public void BackStabsLieWithinHalfTheBackAngleOfTheVictimsFacing(float victimRotation, bool back)
    {
        var victim = new GameObject("Victim", new EngineWorld("back")).Transform;
        victim.Position2D = new Vector2(0f, 0.6f);
        victim.RotationZ = victimRotation;
        Assert.Equal(back, ColdWeaponRules.IsBackAttack(Vector2.Zero, victim.Position2D, victim.Up, 90f));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]       // on the victim's position
    [InlineData(0.00001f, 0f, 0f, -1f)] // as good as on it, even facing the attacker
    [InlineData(0f, 0.2f, 0f, 0f)]      // a victim facing nowhere
    public void StandingOnTheVictimOrAVictimFacingNowhereCountsAsFromBehind(float dx, float dy, float upX, float upY) =>
        Assert.True(ColdWeaponRules.IsBackAttack(new Vector2(dx, dy), Vector2.Zero, new Vector2(upX, upY), 90f));

    [Fact]
    public void ABackAngleOfZeroLeavesOnlyTheStraightLineBehind()
    {
        Assert.True(ColdWeaponRules.IsBackAttack(Vector2.Zero, Vector2.UnitY, Vector2.UnitY, 0f));
        Assert.False(ColdWeaponRules.IsBackAttack(Vector2.Zero, Vector2.UnitY, Vector2.Normalize(new Vector2(0.01f, 1f)), 0f));
    }

    [Theory]
    [InlineData(10.0, 10.0, 0L)]
    [InlineData(10.15625, 10.0, 5L)]
    [InlineData(10.046875, 10.0, 2L)]  // 1.5 ticks: halves go to even
    [InlineData(10.078125, 10.0, 2L)]  // 2.5 ticks
    [InlineData(10.1, 10.0, 3L)]
    public void ElapsedTicksRoundHalvesToEven(double now, double requested, long ticks) =>
        Assert.Equal(ticks, ColdWeaponRules.ElapsedTicks(now, requested, 1.0 / 32.0));

    [Fact]
    public void ElapsedTicksNeedATickLengthAndFiniteTimes()
    {
        Assert.Equal(0L, ColdWeaponRules.ElapsedTicks(5.0, 1.0, 0.0));
        Assert.Equal(0L, ColdWeaponRules.ElapsedTicks(double.PositiveInfinity, 1.0, 1.0 / 32.0));
    }

    [Theory]
    [InlineData(95u, 3L, 100u, 92u, 98u)]          // the tick the attacker saw at the blade's moment
    [InlineData(99u, 5L, 100u, 92u, 100u)]         // at or past the present: no rewind
    [InlineData(4000000000u, 0L, 100u, 92u, 100u)] // a future claim
    [InlineData(uint.MaxValue - 1, 5L, 100u, 92u, 100u)] // the sum does not wrap round to an old tick
    [InlineData(0u, 2L, 100u, 92u, 92u)]           // an old claim reaches back no further than allowed
    [InlineData(50u, -7L, 100u, 92u, 92u)]         // no negative elapsed time
    [InlineData(0u, long.MaxValue, 100u, 92u, 100u)]
    [InlineData(1u, 0L, 5u, 0u, 1u)]
    public void RewindTicksSumWithoutWrappingAndStayWithinReach(uint clientTick, long elapsed, uint current, uint earliest, uint expected) =>
        Assert.Equal(expected, ColdWeaponRules.RewindTick(clientTick, elapsed, current, earliest));
}
