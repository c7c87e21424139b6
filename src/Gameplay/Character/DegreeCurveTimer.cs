using QEX.Engine.Animation;

namespace Character;

/// <summary>
/// A curve played as a timer: the cursor runs from where an effect starts to the time of the curve's last
/// key, and the curve's value there is the effect's degree. At rest the cursor sits on the last key, so
/// nothing plays.
/// </summary>
public sealed class DegreeCurveTimer
{
    private readonly AnimationCurve? _curve;

    public DegreeCurveTimer(AnimationCurve? curve)
    {
        _curve = curve;
        Cursor = EndTime;
    }

    /// <summary>Seconds along the curve.</summary>
    public float Cursor { get; private set; }

    public float EndTime => _curve is { Length: > 0 } curve ? curve[curve.Length - 1].Time : 0f;

    public bool IsRunning => Cursor < EndTime;

    /// <summary>Seconds the effect still plays.</summary>
    public float Remaining => EndTime - Cursor;

    /// <summary>Starts the effect with that many seconds left; a weaker start during a stronger one changes nothing.</summary>
    public void Start(float secondsLeft)
    {
        var cursor = EndTime - secondsLeft;
        if (cursor < Cursor) Cursor = cursor;
    }

    /// <summary>While the effect plays, moves the cursor on and gives the degree there.</summary>
    public bool Advance(float deltaTime, out float degree)
    {
        degree = 0f;
        if (!IsRunning || _curve == null) return false;
        Cursor += deltaTime;
        degree = _curve.Evaluate(Cursor);
        return true;
    }
}
