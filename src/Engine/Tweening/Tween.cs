namespace QEX.Engine.Tweening;

/// <summary>
/// Something that plays over time in a world's <see cref="TweenRunner"/>: a value tween or a sequence.
/// It waits its delay, plays its loops, then completes (OnComplete) and is killed (OnKill). A tween made
/// during a frame first advances on the next frame. Tweens inside a sequence are driven by it.
/// </summary>
public abstract class Tween
{
    /// <summary>Frame times summed in floats drift; an end this close counts as reached.</summary>
    private const float TimeTolerance = 1e-5f;

    private Action? _onComplete;
    private Action? _onKill;
    private int _loops = 1;
    private float _delay;
    private float _delayLeft;
    private bool _started;
    private int _loop;
    private float _local;
    private bool _loopFresh = true;
    private bool _rendering;

    internal TweenRunner? Runner { get; set; }
    internal Sequence? Parent { get; set; }
    internal int CreatedFrame { get; set; }

    /// <summary>Seconds of one loop.</summary>
    public abstract float Duration { get; }

    /// <summary>Seconds of all loops; infinite with endless loops.</summary>
    public float FullDuration => _loops < 0 ? float.PositiveInfinity : Duration * _loops;

    public float Delay => _delay;

    /// <summary>Number of loops; -1 loops forever.</summary>
    public int Loops => _loops;

    public LoopType LoopType { get; private set; }
    public Ease Ease { get; internal set; } = Ease.OutQuad;

    /// <summary>Driven by real time instead of the world's scaled time.</summary>
    public bool IgnoreTimeScale { get; internal set; }

    /// <summary>Seconds played past the delay.</summary>
    public float Elapsed { get; private set; }

    public bool IsActive { get; private set; } = true;
    public bool IsPlaying => IsActive && !IsPaused;
    public bool IsPaused { get; private set; }
    public bool IsComplete { get; private set; }
    public int CompletedLoops { get; private set; }
    internal bool HasStarted => _started;

    public void Pause() => IsPaused = true;
    public void Play() => IsPaused = false;

    /// <summary>
    /// Stops the tween for good. With <paramref name="complete"/> it first jumps to its end (values set,
    /// a sequence's remaining callbacks run; not when killed from its own callback) and raises OnComplete.
    /// An endless tween has no end to jump to and is only killed. OnKill is raised either way. Tweens
    /// inside a sequence are killed with their sequence only.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (Parent != null)
        {
            EngineLog.Warning("A tween inside a sequence is killed with its sequence only.");
            return;
        }
        if (complete && !IsComplete && _loops >= 0)
        {
            _delayLeft = 0f;
            if (!_rendering) Goto(FullDuration);
            if (!IsActive) return;
            MarkComplete();
            if (!IsActive) return;
        }
        KillNow();
    }

    internal void ConfigureLoops(int loops, LoopType loopType)
    {
        RequireUnstarted();
        if (loops == 0 || loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), "Loops must be at least 1, or -1 for endless.");
        _loops = loops;
        LoopType = loopType;
    }

    internal void ConfigureDelay(float delay)
    {
        RequireUnstarted();
        if (!(delay >= 0f) || float.IsInfinity(delay)) throw new ArgumentOutOfRangeException(nameof(delay), "A delay must be zero or more seconds.");
        _delay = delay;
        _delayLeft = delay;
    }

    internal void AddOnComplete(Action action) => _onComplete += action;
    internal void AddOnKill(Action action) => _onKill += action;

    internal void RequireUnstarted()
    {
        if (_started) throw new InvalidOperationException("A tween cannot be changed once it has started.");
    }

    /// <summary>Top-level step by the runner.</summary>
    internal void Step(float deltaTime)
    {
        if (!IsPlaying) return;
        if (_delayLeft > 0f)
        {
            _delayLeft -= deltaTime;
            if (_delayLeft > TimeTolerance) return;
            deltaTime = Math.Max(0f, -_delayLeft);
            _delayLeft = 0f;
        }
        var target = Elapsed + deltaTime;
        if (target >= FullDuration - TimeTolerance) target = FullDuration;
        Goto(target);
        if (IsActive && !IsComplete && Elapsed >= FullDuration)
        {
            MarkComplete();
            if (IsActive) KillNow();
        }
    }

    /// <summary>Plays to <paramref name="elapsed"/> seconds past the delay, loop by loop.</summary>
    internal void Goto(float elapsed)
    {
        _rendering = true;
        try { GotoCore(elapsed); }
        finally { _rendering = false; }
    }

    private void GotoCore(float elapsed)
    {
        var full = FullDuration;
        elapsed = Math.Clamp(elapsed, 0f, full);
        var duration = Duration;
        _started = true;

        if (duration <= 0f)
        {
            if (_loopFresh) Segment(0f, 0f);
            Elapsed = elapsed;
            return;
        }

        if (elapsed < Elapsed)
        {
            var (loop, local) = Locate(elapsed, duration, full);
            RenderSegment(Display(_loop, _local, duration), Display(loop, local, duration), false);
            (_loop, _local, Elapsed) = (loop, local, elapsed);
            return;
        }

        while (IsActive)
        {
            var (loop, local) = Locate(elapsed, duration, full);
            if (loop == _loop)
            {
                Segment(Display(_loop, _local, duration), Display(loop, local, duration));
                _local = local;
                break;
            }
            Segment(Display(_loop, _local, duration), Display(_loop, duration, duration));
            _loop++;
            _local = 0f;
            _loopFresh = LoopType == LoopType.Restart; // a yoyo turns at a point its last pass already reached
            CompletedLoops = _loop;
        }
        Elapsed = elapsed;
    }

    private void Segment(float from, float to)
    {
        var fresh = _loopFresh;
        _loopFresh = false;
        RenderSegment(from, to, fresh);
    }

    private (int loop, float local) Locate(float elapsed, float duration, float full)
    {
        if (elapsed >= full) return (_loops - 1, duration);
        var loop = (int)MathF.Floor(elapsed / duration);
        return (loop, elapsed - loop * duration);
    }

    private float Display(int loop, float local, float duration) =>
        LoopType == LoopType.Yoyo && loop % 2 == 1 ? duration - local : local;

    /// <summary>
    /// Shows the tween moving from one point of a loop to another (backwards on a yoyo's return);
    /// <paramref name="fromInclusive"/> is set at the start of each loop.
    /// </summary>
    internal abstract void RenderSegment(float from, float to, bool fromInclusive);

    private void MarkComplete()
    {
        IsComplete = true;
        CompletedLoops = _loops;
        Invoke(_onComplete);
    }

    internal void KillNow()
    {
        if (!IsActive) return;
        IsActive = false;
        Runner?.Remove(this);
        OnKilled();
        Invoke(_onKill);
    }

    private protected virtual void OnKilled() { }

    private protected static void Invoke(Action? action)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
