using System.Numerics;

namespace QEX.Engine.Tweening;

/// <summary>Makes tweens in the current world's <see cref="TweenRunner"/>.</summary>
public static class Tweens
{
    private static TweenRunner Runner => TweenRunner.Of(EngineWorld.Current);

    public static Sequence Sequence() => Runner.Add(new Sequence());

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Runner.Add(new Tweener<float>(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Runner.Add(new Tweener<Vector2>(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Runner.Add(new Tweener<Vector3>(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t));

    /// <summary>Also serves colours as (r, g, b, a).</summary>
    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        Runner.Add(new Tweener<Vector4>(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t));

    /// <summary>Any value type, given how to blend two values.</summary>
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp) =>
        Runner.Add(new Tweener<T>(getter, setter, endValue, duration, lerp ?? throw new ArgumentNullException(nameof(lerp))));

    /// <summary>A volume or alpha to <paramref name="endValue"/>, linear, as fades usually are.</summary>
    public static Tweener<float> Fade(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        To(getter, setter, endValue, duration).SetEase(Ease.Linear);

    /// <summary>Runs <paramref name="callback"/> after <paramref name="delay"/> seconds, of real time unless told otherwise.</summary>
    public static Sequence DelayedCall(float delay, Action callback, bool ignoreTimeScale = true) =>
        Sequence().AppendInterval(delay).AppendCallback(callback).SetUpdate(ignoreTimeScale);

    public static void KillAll(bool complete = false) => Runner.KillAll(complete);
}
