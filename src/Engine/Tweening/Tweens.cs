using System.Numerics;

namespace QEX.Engine.Tweening;

/// <summary>
/// Makes tweens in the current world's <see cref="TweenRunner"/>. Components outside a frame (in Awake
/// called from a test, say) should use <c>TweenRunner.Of(World)</c> so the tween lands in their world.
/// </summary>
public static class Tweens
{
    private static TweenRunner Runner => TweenRunner.Of(EngineWorld.Current);

    public static Sequence Sequence() => Runner.Sequence();

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) => Runner.To(getter, setter, endValue, duration);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) => Runner.To(getter, setter, endValue, duration);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) => Runner.To(getter, setter, endValue, duration);

    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) => Runner.To(getter, setter, endValue, duration);

    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp) => Runner.To(getter, setter, endValue, duration, lerp);

    public static Tweener<float> Fade(Func<float> getter, Action<float> setter, float endValue, float duration) => Runner.Fade(getter, setter, endValue, duration);

    public static Sequence DelayedCall(float delay, Action callback, bool ignoreTimeScale = true) => Runner.DelayedCall(delay, callback, ignoreTimeScale);

    public static void KillAll(bool complete = false) => Runner.KillAll(complete);
}
