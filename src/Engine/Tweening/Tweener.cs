/*
 * Each render blends a start value, read once, with the fixed end value and passes the result to
 * the setter, so the outcome depends on `to` and the ease, not on `from` or earlier renders.
 */
namespace QEX.Engine.Tweening;

/// <summary>Moves a value from where it is when the tween starts to an end value, through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly float _duration;
    private T _start = default!;
    private bool _captured;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp)
    {
        // The negated comparison also rejects NaN, which `duration < 0f` would let through.
        if (!(duration >= 0f) || float.IsInfinity(duration)) throw new ArgumentOutOfRangeException(nameof(duration), "A tween's duration must be zero or more seconds.");
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _lerp = lerp;
        EndValue = endValue;
        _duration = duration;
    }

    public override float Duration => _duration;
    public T EndValue { get; }

    internal override void RenderSegment(float from, float to, bool fromInclusive)
    {
        // Read on the first render rather than at construction, then kept, so repeated renders
        // blend from the same value.
        if (!_captured)
        {
            _start = _getter();
            _captured = true;
        }
        // A zero duration goes straight to progress 1, since 0 / 0 would give NaN.
        var progress = _duration <= 0f ? 1f : EaseMath.Evaluate(Ease, to / _duration);
        _setter(_lerp(_start, EndValue, progress));
    }
}
