namespace QEX.Engine.Animation;

/// <summary>A snapshot of the transition a layer is in.</summary>
public readonly struct AnimatorTransitionInfo
{
    private readonly string? _name;

    internal AnimatorTransitionInfo(string name, float normalizedTime, float duration, bool anyState)
    {
        _name = name;
        NormalizedTime = normalizedTime;
        Duration = duration;
        AnyState = anyState;
    }

    /// <summary>0 at the start of the blend, 1 at its end.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds.</summary>
    public float Duration { get; }

    public bool AnyState { get; }

    /// <summary>True for "Source -> Destination" by state names ("AnyState -> Destination" from any state).</summary>
    public bool IsName(string name) => _name != null && name == _name;
}
