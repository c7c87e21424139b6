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
    public static TweenRunner Of(EngineWorld world)
    {
        if (world.GetSystem<TweenRunner>() is { } runner) return runner;
        runner = new TweenRunner { _world = world };
        world.AddSystem(runner);
        return runner;
    }

    public void Run(EngineWorld world, LoopPhase phase)
    {
        if (phase != LoopPhase.PostLateUpdate) return;
        var frame = world.Time.FrameCount;
        foreach (var tween in _tweens.ToArray())
        {
            if (!tween.IsActive || tween.CreatedFrame == frame) continue;
            tween.Step(tween.IgnoreTimeScale ? world.Time.UnscaledDeltaTime : world.Time.FrameDeltaTime);
        }
    }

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
