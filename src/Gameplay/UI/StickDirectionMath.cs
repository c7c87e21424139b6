using System.Numerics;

namespace UI;

/// <summary>
/// The virtual stick's reading from the finger's offset to the ring's centre, in pixels: within the dead zone
/// nothing (and the stage as it was); beyond it the direction (snapped to eight ways when asked), scaled by how
/// far out of <c>maxRange</c> it is for a linear stick, or whole with the stage of its distance for a stage stick.
/// A range of 0 is unlimited: a linear stick then reports the unit direction. A stage stick whose range does
/// not reach past its dead zone, or that has no stages, reports stage 0.
/// </summary>
public static class StickDirectionMath
{
    public const float SlotStep = 0.7853982f;
    public const float Epsilon = 1e-5f;

    /// <summary>The vector with its angle snapped to a multiple of 45 degrees (halves to even) and its length kept.</summary>
    public static Vector2 SnapToEightWay(Vector2 v)
    {
        if (v.LengthSquared() < Epsilon) return Vector2.Zero;
        var slot = MathF.Round(MathF.Atan2(v.Y, v.X) / SlotStep, MidpointRounding.ToEven);
        var angle = slot * SlotStep;
        return v.Length() * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
    }

    /// <summary>The output, the knob's offset from the centre and the stage for a finger at that offset.</summary>
    public static (Vector2 Output, Vector2 Knob, int Stage) Evaluate(Vector2 offset, float maxRange, float deadZone, bool eightWayLock,
        StickType type, int stageNumber, int currentStage)
    {
        var distance = offset.Length();
        var direction = distance > Epsilon ? offset / distance : Vector2.Zero;
        var knob = offset;
        if (maxRange != 0f && distance > maxRange)
        {
            knob = direction * maxRange;
            distance = maxRange;
        }
        if (distance <= deadZone) return (Vector2.Zero, knob, currentStage);
        if (eightWayLock)
        {
            direction = SnapToEightWay(direction);
            knob = direction * distance;
        }
        if (type == StickType.Stage)
        {
            var span = maxRange - deadZone;
            var stage = span <= 0f || stageNumber <= 0 ? 0 : (int)((distance - deadZone - 1f) / (span / stageNumber));
            return (direction, knob, Math.Max(0, stage));
        }
        return (maxRange == 0f ? direction : direction * (distance / maxRange), knob, currentStage);
    }
}
