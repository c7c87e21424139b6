using System.Numerics;

namespace QEX.Engine.Tweening;

/// <summary>
/// A world's tweens, advanced once per frame after late update (scaled or real time per tween), so values
/// are final before the frame is drawn.
/// </summary>
public sealed class TweenRunner : ILoopSystem
{
    private readonly List<Tween> _tweens = new();
    private EngineWorld? _world;

    public int Order => 0;

    /// <summary>Tweens still playing or waiting.</summary>
    public int ActiveCount => _tweens.Count;

    /// <summary>The runner of a world, added to it on first use.</summary>
    public static TweenRunner Of(EngineWorld world) => world.GetOrAddService(w => new TweenRunner { _world = w });

    public void Run(EngineWorld world, LoopPhase phase)
    {
        if (phase != LoopPhase.PostLateUpdate) return;
        var frame = world.Time.FrameCount;
        foreach (var tween in _tweens.ToArray())
        {
            if (!tween.IsActive || tween.CreatedFrame == frame) continue;
            try { tween.Step(tween.IgnoreTimeScale ? world.Time.UnscaledDeltaTime : world.Time.FrameDeltaTime); }
            catch (Exception e)
            {
                // A setter that throws would throw every frame: report it once and drop the tween.
                EngineLog.Exception(e);
                tween.KillNow();
            }
        }
    }

    public Sequence Sequence() => Add(new Sequence());

    public Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Add(new Tweener<float>(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t));

    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Add(new Tweener<Vector2>(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t));

    public Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Add(new Tweener<Vector3>(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t));

    /// <summary>Also serves colours as (r, g, b, a).</summary>
    public Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        Add(new Tweener<Vector4>(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t));

    /// <summary>Any value type, given how to blend two values.</summary>
    public Tweener<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp) =>
        Add(new Tweener<T>(getter, setter, endValue, duration, lerp ?? throw new ArgumentNullException(nameof(lerp))));

    /// <summary>A volume or alpha to <paramref name="endValue"/>, linear, as fades usually are.</summary>
    public Tweener<float> Fade(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        To(getter, setter, endValue, duration).SetEase(Ease.Linear);

    /// <summary>Runs <paramref name="callback"/> after <paramref name="delay"/> seconds, of real time unless told otherwise.</summary>
    public Sequence DelayedCall(float delay, Action callback, bool ignoreTimeScale = true) =>
        Sequence().AppendInterval(delay).AppendCallback(callback).SetUpdate(ignoreTimeScale);

    /// <summary>Kills every tween of the world; with <paramref name="complete"/> each jumps to its end first.</summary>
    public void KillAll(bool complete = false)
    {
        foreach (var tween in _tweens.ToArray()) tween.Kill(complete);
    }

    internal T Add<T>(T tween) where T : Tween
    {
        tween.Runner = this;
        tween.CreatedFrame = _world?.Time.FrameCount ?? 0;
        _tweens.Add(tween);
        return tween;
    }

    internal void Remove(Tween tween) => _tweens.Remove(tween);
}
