using System.Numerics;
using QEX.Engine.Animation;

namespace GameLogic;

/// <summary>Everything one grenade flight depends on; the server's flight and the owner's preview build it alike.</summary>
public readonly record struct NadeTrajectoryInput
{
    public Vector2 StartPosition { get; init; }
    public Vector2 Direction { get; init; }

    /// <summary>Horizontal speed over flight time (seconds).</summary>
    public AnimationCurve? SpeedCurve { get; init; }

    public float SpeedScale { get; init; }
    public float HeightStart { get; init; }
    public float InitialVerticalSpeed { get; init; }
    public float Gravity { get; init; }

    /// <summary>Longest flight time in seconds.</summary>
    public float Duration { get; init; }

    /// <summary>The flight ends when the speed falls below it.</summary>
    public float MinVelocity { get; init; }

    /// <summary>Seconds per step.</summary>
    public float TickDelta { get; init; }

    /// <summary>Distance per step = speed x this.</summary>
    public float MoveScale { get; init; }

    public float Radius { get; init; }

    /// <summary>Seconds of flight time each wall hit costs.</summary>
    public float HitFuseReduction { get; init; }

    public int MaxSteps { get; init; }

    /// <summary>Every how many steps becomes a sample (<see cref="NadeTrajectorySimulator.Simulate"/> only).</summary>
    public int SampleStride { get; init; }
}
