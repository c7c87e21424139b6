/*
 * Flies the grenade trajectory simulator and its height rules on plain inputs, with fake obstacles
 * in place of a running match. Throw makes an input, Fly returns the recorded steps, and several
 * tests fly the same input with and without obstacles and compare the two. Step 0 is the start,
 * and without wall hits step i lies i ticks later. The remaining tests call the height, reflection
 * and sampling rules directly with worked values.
 */
using System.Numerics;
using GameLogic;
using QEX.Engine.Animation;
using Xunit;

namespace QEX.Gameplay.Tests.Grenades;

public class NadeFlightTests
{
    /// <summary>
    /// A power of two, so at speed 4 a step is exactly 0.125 and the sums carry no rounding; that
    /// is why many positions below are compared without a tolerance.
    /// </summary>
    private const float Tick = 1f / 32f;
    private const int Walls = NadeHeightRules.Opaque | NadeHeightRules.ShotInteractive | NadeHeightRules.Destructible;

    /// <summary>A throw along <paramref name="direction"/> at a steady speed: a step of speed / 32 a tick.</summary>
    private static NadeTrajectoryInput Throw(Vector2 direction, float speed = 4f, float duration = 3f, float verticalSpeed = 0f, int maxSteps = 256) => new()
    {
        StartPosition = Vector2.Zero,
        Direction = direction,
        SpeedCurve = AnimationCurve.Constant(0f, duration, speed),
        SpeedScale = 1f,
        HeightStart = 1f,
        InitialVerticalSpeed = verticalSpeed,
        Gravity = 1.5f,
        Duration = duration,
        MinVelocity = 0.5f,
        TickDelta = Tick,
        MoveScale = Tick,
        Radius = 0.06f,
        HitFuseReduction = 0.3f,
        MaxSteps = maxSteps,
        SampleStride = 1,
    };

    /// <summary>
    /// The simulator fills the list it is handed, so each flight gets a fresh one.
    /// </summary>
    private static List<NadeFlightStep> Fly(in NadeTrajectoryInput input, INadeTrajectoryCollider obstacles)
    {
        var steps = new List<NadeFlightStep>();
        NadeTrajectorySimulator.BuildPath(input, obstacles, steps);
        return steps;
    }

    [Fact]
    public void AWallHitLeavesAlongTheReflectionWithTheFullStepAndEveryHitEndsTheFlightEarlier()
    {
        var corridor = new FakeObstacles { Walls = { (1f, NadeHeightRules.Opaque), (-1f, NadeHeightRules.Opaque) } };
        var input = Throw(Vector2.UnitX);
        var steps = Fly(input, corridor);
        var free = Fly(input, new FakeObstacles());

        var step = 4f * Tick;
        // Seven steps bring it to 0.875; the eighth would touch the wall at 1, so it turns there and goes back.
        Assert.Equal(new Vector2(0.875f, 0f), steps[7].Position);
        Assert.True(steps[8].HitWall);
        Assert.Equal(-Vector2.UnitX, steps[8].Direction);
        // The hit costs no distance: from 0.875 the grenade goes a full 0.125 back, to 0.75.
        Assert.Equal(0.875f - step, steps[8].Position.X, 5);
        var hits = 0;
        for (var i = 1; i < steps.Count; i++)
        {
            // The direction stored with a step is the one it was flown along, after any
            // reflection, so this holds on the hit steps too.
            Assert.Equal(steps[i - 1].Position + steps[i].Direction * step, steps[i].Position);
            Assert.InRange(steps[i].Position.X, -1f, 1f);
            if (steps[i].HitWall) hits++;
            // A hit moves the clock on by 0.3 s besides the tick: step 8, the first hit, stands at
            // 0.25 + 0.3 = 0.55 s.
            Assert.Equal(i * Tick + hits * input.HitFuseReduction, steps[i].Time, 4);
        }
        Assert.True(hits >= 4, hits.ToString());
        // Three seconds at 32 ticks a second are 96 steps, plus the start.
        Assert.Equal(97, free.Count);
        // Time only: the speed is not touched, the flight just reaches its end sooner.
        Assert.InRange(steps[^1].Time, input.Duration - Tick, input.Duration);
        // Each hit takes 0.3 s, or 9.6 ticks, off the flight; four hits, for example, shorten it
        // by 38.4 steps. The tolerance covers the rounding to whole ticks.
        Assert.Equal(free.Count - 1 - (int)(hits * input.HitFuseReduction / Tick), steps.Count - 1, tolerance: 1);
    }

    [Fact]
    public void ComingDownOverALowObstacleKeepsTheHigherBandUntilClear()
    {
        var input = Throw(Vector2.UnitX, verticalSpeed: 2.7f);
        var free = Fly(input, new FakeObstacles());
        // The climb from height 1 also passes through the middle band, so the first second is
        // skipped to find the way down; the arc peaks at about 1.37 s.
        var drop = free.FindIndex(s => s.Band == NadeHeightBand.Middle && s.Time > 1f);
        Assert.Equal(NadeHeightBand.High, free[drop - 1].Band);
        // Reaches from three steps before the free flight would drop a band to four steps after,
        // so the drop falls over the crate.
        var crate = (MinX: free[drop - 3].Position.X, MaxX: free[drop + 4].Position.X, Layers: NadeHeightRules.LowerOpaque);

        var steps = Fly(input, new FakeObstacles { Areas = { crate } });

        var clear = steps.FindIndex(drop, s => s.Band != NadeHeightBand.High);
        Assert.True(clear > drop + 4, "dropped onto the crate at step " + clear);
        // The step before the change must already be past the crate by the grenade's radius, so
        // the band is given up after the clear position is reached and not on the way to it.
        Assert.True(steps[clear - 1].Position.X - input.Radius > crate.MaxX, "left the higher band over the crate");
        Assert.Equal(free[clear].Band, steps[clear].Band);
        // Holding the band changes height alone; the path over the ground stays the same.
        Assert.Equal(free.Select(s => s.Position), steps.Select(s => s.Position));
    }

    [Fact]
    public void TheTopBandFliesOverEveryWallThatStopsTheLowerOnes()
    {
        var input = Throw(Vector2.UnitX, verticalSpeed: 2.7f);
        var free = Fly(input, new FakeObstacles());
        var top = free.FindIndex(s => s.Band == NadeHeightBand.Top);
        // One radius ahead of the first step in the top band, so the very next move meets the wall
        // at that height.
        var highWall = free[top].Position.X + 0.06f;

        var over = new FakeObstacles { Walls = { (highWall, Walls | NadeHeightRules.LowerOpaque | NadeHeightRules.Unwalkable) } };
        var steps = Fly(input, over);
        Assert.DoesNotContain(steps, s => s.HitWall);
        Assert.Contains(steps, s => s.Position.X > highWall);
        // The move out of that step asks for no layers at all, so no wall of any kind can stop it.
        Assert.Equal(0, over.CastMasks[top]);

        // The same throw meets a wall at 0.3 within its first steps, while it is still below the
        // top band, and bounces.
        var early = Fly(input, new FakeObstacles { Walls = { (0.3f, NadeHeightRules.Opaque) } });
        Assert.Contains(early, s => s.HitWall && s.Band != NadeHeightBand.Top);
    }

    /// <summary>
    /// A hundred seconds would be 3200 ticks, so the cap ends these flights. The count includes the
    /// start, and a cap of 0 still gives one step: 2 entries.
    /// </summary>
    [Theory]
    [InlineData(256, 257)]
    [InlineData(10, 11)]
    [InlineData(0, 2)]
    public void MaxStepsBoundsThePathAfterTheStart(int maxSteps, int count) =>
        Assert.Equal(count, Fly(Throw(Vector2.UnitX, duration: 100f, maxSteps: maxSteps), new FakeObstacles()).Count);

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(1e-5f, 0f)]
    public void ADirectionTooShortToUseFliesTowardTheWorldsUp(float x, float y)
    {
        var steps = Fly(Throw(new Vector2(x, y)), new FakeObstacles());
        Assert.All(steps, s => Assert.Equal(Vector2.UnitY, s.Direction));
        Assert.Equal(new Vector2(0f, 4f * Tick * 10), steps[10].Position);
    }

    [Fact]
    public void WithoutVerticalSpeedTheHeightFallsAsOneMinusTSquaredAndTheFlightEndsLowWhereItsSpeedRunsOut()
    {
        // With the peak at the start height there is no climb, just the fall: 1.2 at t = 0.5
        // becomes 1.2 * 0.75 = 0.9.
        foreach (var t in new[] { 0.1f, 0.5f, 0.7f, 0.95f })
            Assert.Equal((1f - t * t) * 1.2f, NadeHeightRules.EvaluateNormalized(1.2f, 1.2f, t), 5);

        // Speed 4 falling to 0 over a second drops below 1 after 0.75 s: that tick is the estimate, and the
        // path's last step, a tick before, is already close to the ground.
        var input = Throw(Vector2.UnitX) with { SpeedCurve = AnimationCurve.Linear(0f, 4f, 1f, 0f), MinVelocity = 1f, Duration = 1f };
        // Tick 24 is at 0.75 s with a speed of exactly 1, which is not yet below the minimum; tick
        // 25, at 0.78125 s, has 0.875 and ends the flight.
        Assert.Equal(0.78125f, NadeHeightRules.EstimateFlightTime(input.SpeedCurve, 1f, 1f, 1f, Tick));
        var steps = Fly(input, new FakeObstacles());
        Assert.Equal(0.75f, steps[^1].Time, 5);
        Assert.Equal(NadeHeightBand.Middle, steps[0].Band);
        var fell = steps.FindIndex(s => s.Band == NadeHeightBand.Low);
        // From height 1 the low band begins where 1 - t² falls to 0.5, at t = 0.707. One tick is
        // 0.04 of this flight, hence the tolerance of 0.05.
        Assert.Equal(MathF.Sqrt(0.5f), steps[fell].Time / 0.78125f, 0.05f);
        Assert.All(steps.Skip(fell), s => Assert.Equal(NadeHeightBand.Low, s.Band));
    }

    /// <summary>
    /// The falling curve goes from 10 to 0 in a second. With a minimum of 5 and ticks of 0.125 the
    /// speed is exactly 5 at 0.5 s and first below it at 0.625 s. A curve that does not drop below
    /// the minimum in time gives the whole duration.
    /// </summary>
    [Theory]
    // No curve, or no keys: the duration; no duration: 0.
    [InlineData(null, 1f, 2f, 0.5f, 2f)]
    [InlineData("empty", 1f, 2f, 0.5f, 2f)]
    [InlineData("falling", 1f, 0f, 0.5f, 0f)]
    // The first tick below the minimum: t moves on a tick before each test, so a curve starting below it still flies.
    [InlineData("falling", 5f, 1f, 0.125f, 0.625f)]
    [InlineData("rising", 1f, 1f, 0.125f, 1f)]
    // A tick of 0 or less counts as 1/32 s.
    [InlineData("falling", 5f, 1f, 0f, 0.53125f)]
    [InlineData("falling", 0f, 1f, 0.125f, 1f)]
    public void FlightTimeIsTheFirstTickBelowTheMinimumSpeed(string? curve, float minVelocity, float duration, float tick, float expected)
    {
        var speed = curve switch
        {
            null => null,
            "empty" => new AnimationCurve(),
            "falling" => AnimationCurve.Linear(0f, 10f, 1f, 0f),
            _ => AnimationCurve.Linear(0f, 0f, 1f, 10f),
        };
        Assert.Equal(expected, NadeHeightRules.EstimateFlightTime(speed, 1f, minVelocity, duration, tick), 5);
    }

    [Fact]
    public void HeightRulesGiveTheArcBandsMasksAndColours()
    {
        // The launch adds v² / 2g to the start: 1 + 7.29 / 3 = 3.43. Without vertical speed or
        // without gravity the peak is the start itself.
        Assert.Equal(1f + 2.7f * 2.7f / 3f, NadeHeightRules.PeakFromLaunch(1f, 2.7f, 1.5f), 5);
        Assert.Equal(1f, NadeHeightRules.PeakFromLaunch(1f, 0f, 1.5f));
        Assert.Equal(1f, NadeHeightRules.PeakFromLaunch(1f, 2f, 0f));
        var apex = NadeHeightRules.ApexNormalizedTime(1f, 4f);
        // Rise and fall share the time by the square roots of their heights: up 3 and down 4 gives
        // 1.732 / 3.732, about 0.464.
        Assert.Equal(1f / (MathF.Sqrt(4f / 3f) + 1f), apex, 5);
        Assert.Equal(4f, NadeHeightRules.EvaluateNormalized(1f, 4f, apex), 4);
        Assert.Equal((1f, 0f, 0f), (NadeHeightRules.EvaluateNormalized(1f, 4f, 0f), NadeHeightRules.EvaluateNormalized(1f, 4f, 1f), NadeHeightRules.ApexNormalizedTime(1f, 0.5f)));
        // A peak below the start counts as the start.
        Assert.Equal(0.75f, NadeHeightRules.EvaluateNormalized(1f, 0.2f, 0.5f), 5);

        // Each band includes its lower bound: 0.5, 1.5 and 2.5 already belong to the higher one.
        Assert.Equal(
            [NadeHeightBand.Low, NadeHeightBand.Middle, NadeHeightBand.Middle, NadeHeightBand.High, NadeHeightBand.High, NadeHeightBand.Top],
            new[] { 0.49f, 0.5f, 1.49f, 1.5f, 2.49f, 2.5f }.Select(NadeHeightRules.BandOf));
        // The values come in ascending enum order, so the expected masks stand from the lowest
        // band to the top one, whose mask is empty.
        Assert.Equal([5310528, 5308480, 5242944, 0], Enum.GetValues<NadeHeightBand>().Select(NadeHeightRules.MaskOf));
        Assert.Equal(new QEX.Engine.Color(0.55f, 0.55f, 1f), NadeHeightRules.ColorOf(NadeHeightBand.Low));
        Assert.Equal(new QEX.Engine.Color(1f, 0.55f, 0.55f), NadeHeightRules.ColorOf(NadeHeightBand.Top));
        Assert.Equal(NadeHeightBand.Low, NadeTrajectorySimulator.BandAt(1f, 1f, 0f, 0f));
    }

    /// <summary>
    /// The normal need not have unit length: (3, 3) on (0, -2) gives (1, -1) / √2. A zero direction
    /// returns the normal, and a zero normal returns the direction normalised. A direction already
    /// leaving along the normal is mirrored all the same, as the last row shows.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, -1f, 0f, -1f, 0f)]
    [InlineData(3f, 3f, 0f, -2f, 0.70710677f, -0.70710677f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 1f)]
    [InlineData(0f, 2f, 0f, 0f, 0f, 1f)]
    [InlineData(2f, 0f, 1f, 0f, -1f, 0f)]
    public void ReflectMirrorsOnTheNormalAsAUnitVector(float dx, float dy, float nx, float ny, float rx, float ry)
    {
        var r = NadeTrajectoryMath.Reflect(new Vector2(dx, dy), new Vector2(nx, ny));
        Assert.Equal(rx, r.X, 5);
        Assert.Equal(ry, r.Y, 5);
    }

    /// <summary>
    /// Six steps at stride 2 keep 0, 2 and 4 and add the last, 5; with five steps the last is
    /// already on the stride and is not repeated. A stride of 0 counts as 1.
    /// </summary>
    [Theory]
    [InlineData(6, 2, new[] { 0, 2, 4, 5 })]
    [InlineData(5, 2, new[] { 0, 2, 4 })]
    [InlineData(3, 0, new[] { 0, 1, 2 })]
    public void SamplesKeepEveryStrideAndTheLastStepOnce(int stepCount, int stride, int[] kept)
    {
        // The cap leaves out the start, so it is one less than the wanted number of steps.
        var input = Throw(Vector2.UnitX, maxSteps: stepCount - 1) with { SampleStride = stride };
        var samples = new List<NadeTrajectorySample>();
        NadeTrajectorySimulator.Simulate(input, new FakeObstacles(), samples);
        // The flight is straight at 0.125 a step, so a sample's X tells which step it was taken
        // from.
        Assert.Equal(kept.Select(i => i * 4f * Tick), samples.Select(s => s.Position.X));
    }
}
