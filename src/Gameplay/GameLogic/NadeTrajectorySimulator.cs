using System.Numerics;

namespace GameLogic;

/// <summary>
/// The one flight model of grenades: deterministic and without state, given its inputs and an obstacle
/// query. The server runs it once per throw and replays the steps a tick at a time; the owner's preview
/// runs it with the same inputs.
/// </summary>
public static class NadeTrajectorySimulator
{
    private const float MinDirectionLengthSquared = 1e-8f;
    private const float SameSampleDistanceSquared = 1e-10f;

    /// <summary>
    /// Fills <paramref name="output"/> with the start and one step per tick. A wall hit reflects the direction
    /// and the grenade leaves along it with the full step; the hit costs flight time instead of speed.
    /// </summary>
    public static void BuildPath(in NadeTrajectoryInput input, INadeTrajectoryCollider collider, List<NadeFlightStep> output)
    {
        output.Clear();
        var direction = input.Direction.LengthSquared() > MinDirectionLengthSquared ? Vector2.Normalize(input.Direction) : Vector2.UnitY;
        var peak = NadeHeightRules.PeakFromLaunch(input.HeightStart, input.InitialVerticalSpeed, input.Gravity);
        var flightTime = NadeHeightRules.EstimateFlightTime(input.SpeedCurve, input.SpeedScale, input.MinVelocity, input.Duration, input.TickDelta);
        var position = input.StartPosition;
        var previousBand = BandAt(input.HeightStart, peak, flightTime, 0f);
        output.Add(new NadeFlightStep(position, direction, previousBand, 0f, false));
        var overlap = collider as INadeTrajectoryOverlap;
        var time = 0f;
        var steps = Math.Max(input.MaxSteps, 1);
        for (var i = 0; i < steps; i++)
        {
            time += input.TickDelta;
            if (time > input.Duration) break;
            var speed = input.SpeedCurve != null ? input.SpeedCurve.Evaluate(time) * input.SpeedScale : 0f;
            if (speed < input.MinVelocity) break;
            var band = BandAt(input.HeightStart, peak, flightTime, time);
            // Coming down over an obstacle of the lower band, the grenade stays above it until clear.
            if (band < previousBand && overlap != null && overlap.Overlap(position, input.Radius, NadeHeightRules.MaskOf(band), out _))
                band = previousBand;
            var step = speed * input.MoveScale;
            var hit = collider.Cast(position, direction, input.Radius, step, NadeHeightRules.MaskOf(band), out _, out var normal);
            if (hit)
            {
                direction = NadeTrajectoryMath.Reflect(direction, normal);
                time += input.HitFuseReduction;
            }
            position += direction * step;
            output.Add(new NadeFlightStep(position, direction, band, time, hit));
            previousBand = band;
        }
    }

    /// <summary>The flight as samples: every <see cref="NadeTrajectoryInput.SampleStride"/>-th step and the last one.</summary>
    public static void Simulate(in NadeTrajectoryInput input, INadeTrajectoryCollider collider, List<NadeTrajectorySample> output)
    {
        var steps = new List<NadeFlightStep>();
        BuildPath(input, collider, steps);
        Sample(steps, input.SampleStride, output);
    }

    /// <summary>Steps 0, s, 2s ... as samples, then the last step unless it is where the last sample already is.</summary>
    public static void Sample(List<NadeFlightStep> steps, int stride, List<NadeTrajectorySample> output)
    {
        output.Clear();
        stride = Math.Max(stride, 1);
        for (var i = 0; i < steps.Count; i += stride)
        {
            var step = steps[i];
            output.Add(new NadeTrajectorySample(step.Position, step.Band, step.Time));
        }
        if (steps.Count == 0) return;
        var last = steps[^1];
        if (Vector2.DistanceSquared(last.Position, output[^1].Position) > SameSampleDistanceSquared)
            output.Add(new NadeTrajectorySample(last.Position, last.Band, last.Time));
    }

    /// <summary>The band at a flight time on the arc that lands at <paramref name="flightTime"/>.</summary>
    public static NadeHeightBand BandAt(float startHeight, float peak, float flightTime, float time)
    {
        var normalized = flightTime <= 0.0001f ? 1f : Math.Clamp(time / flightTime, 0f, 1f);
        return NadeHeightRules.BandOf(NadeHeightRules.EvaluateNormalized(startHeight, peak, normalized));
    }
}
