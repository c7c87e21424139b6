namespace QEX.Engine.Animation;

/// <summary>
/// A way out of a state (or out of any state). It is taken when all its conditions hold and, with an exit
/// time, when the source reaches that normalized time: on a looping clip an exit time below 1 is reached
/// once per loop, otherwise it stays reached from that time on. Without an exit time it needs at least one
/// condition. While a transition runs, no other transition of the layer is considered.
/// </summary>
public sealed class AnimatorStateTransition
{
    private readonly List<AnimatorCondition> _conditions = new();
    private float _duration;

    internal AnimatorStateTransition(AnimatorState? destination, bool isExit, bool fromAnyState)
    {
        Destination = destination;
        IsExit = isExit;
        FromAnyState = fromAnyState;
    }

    public AnimatorState? Destination { get; }
    public bool IsExit { get; }
    public bool FromAnyState { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    public bool HasExitTime { get; set; }

    /// <summary>Normalized time of the source state.</summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>Seconds when <see cref="HasFixedDuration"/>, else a fraction of the source state's length.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = value >= 0f && !float.IsInfinity(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "A transition's duration must be zero or more.");
    }

    public bool HasFixedDuration { get; set; } = true;

    /// <summary>Normalized time the destination starts at.</summary>
    public float Offset { get; set; }

    /// <summary>For any-state transitions: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; } = true;

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        _conditions.Add(new AnimatorCondition(mode, threshold, parameter));
        return this;
    }

    public AnimatorStateTransition WithExitTime(float exitTime)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    public AnimatorStateTransition WithDuration(float duration, bool fixedDuration = true)
    {
        Duration = duration;
        HasFixedDuration = fixedDuration;
        return this;
    }
}
