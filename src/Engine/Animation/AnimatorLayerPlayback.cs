/*
 * Advance drives the layer: it judges transitions, picks the longest step that skips no point of
 * interest, moves one or two playbacks, fires the events reached and turns Next into Current when
 * a blend ends. It does nothing until Start or Play has set Current. Playbacks count clip seconds,
 * while Advance and the transition fields count layer seconds; the effective speed converts
 * between them. Behaviours and event handlers run in the middle of this and may call Play or
 * detach the layer, so Changed is checked after them before work goes on.
 */
namespace QEX.Engine.Animation;

/// <summary>
/// Plays one layer's state machine. Time is cut at every clip event, exit-time crossing and transition end,
/// and transitions are judged at each cut, so a large step gives the same result as many small ones.
/// </summary>
internal sealed class AnimatorLayerPlayback
{
    /// <summary>
    /// Tolerance in seconds for accumulated times, so that rounding doesn't make a step miss the
    /// point it was cut to.
    /// </summary>
    internal const double Epsilon = 1e-6;
    /// <summary>
    /// Bounds transitions taken while no time passes; two states whose conditions both hold would
    /// otherwise swap forever within one Advance.
    /// </summary>
    private const int MaxTransitionsPerInstant = 16;

    private readonly Animator _animator;
    private readonly AnimatorControllerLayer _layer;
    private readonly int _index;
    /// <summary>
    /// Elapsed and duration are layer seconds and describe the blend only while Next is set.
    /// </summary>
    private double _transitionElapsed;
    private double _transitionDuration;
    /// <summary>
    /// Raised by each Play, so a method that kept the earlier value can tell that a callback
    /// replaced the states.
    /// </summary>
    private int _version;

    public AnimatorLayerPlayback(Animator animator, AnimatorControllerLayer layer, int index)
    {
        _animator = animator;
        _layer = layer;
        _index = index;
    }

    public string Name => _layer.Name;
    public StatePlayback? Current { get; private set; }
    public StatePlayback? Next { get; private set; }
    public AnimatorStateTransition? Transition { get; private set; }
    public bool IsDetached { get; set; }

    private AnimatorStateMachine Machine => _layer.StateMachine;

    public void Start()
    {
        var state = Machine.DefaultState;
        // Current stays null here, so Advance returns at once until Play picks a state.
        if (state == null) return;
        Current = new StatePlayback(state, 0);
        foreach (var b in Machine.Behaviours) _animator.RunBehaviour(() => b.OnStateMachineEnter(_animator, Animator.StringToHash(Machine.Name)));
        if (Changed(_version)) return;
        Enter(Current);
    }

    public void Play(AnimatorState state, float normalizedTime)
    {
        // Raised before any callback, so an Advance further up the call stack stops instead of
        // moving the replaced playbacks.
        _version++;
        var version = _version;
        // A state being blended in has already been entered, so it is owed an exit too.
        if (Next != null) Exit(Next);
        if (Current != null) Exit(Current);
        // An exit behaviour may itself have called Play; that later call wins and this one gives
        // way.
        if (Changed(version)) return;
        Next = null;
        Transition = null;
        // The start is a fraction of the clip: 0.5 on a 2 s clip starts at 1 s.
        Current = new StatePlayback(state, normalizedTime * ClipLength(state));
        Enter(Current);
    }

    public void Advance(double dt)
    {
        if (Current == null) return;
        var version = _version;
        var instantTransitions = 0;
        while (true)
        {
            // Transitions are judged only outside a blend, so a running blend is not interrupted
            // by another transition.
            if (Next == null)
            {
                if (instantTransitions < MaxTransitionsPerInstant && TryStartTransition())
                {
                    instantTransitions++;
                    if (Changed(version)) return;
                    continue;
                }
                // Moves past the crossing just judged, so one whose conditions failed waits for
                // the next loop. With exit time 0.5 on a 1 s looping clip, judging at 0.5 puts the
                // next crossing at 1.5.
                Current.ExitCursor = Math.Max(Current.ExitCursor, Current.Time + Epsilon);
            }
            // Tested after the judging, so transitions are considered at the end of the step and
            // also when dt is zero.
            if (dt <= 0) return;

            var step = dt;
            if (Next == null)
            {
                step = Math.Min(step, TimeToNextPoint(Current, includeExitTimes: true));
            }
            else
            {
                // The step also ends with the blend. Exit times are left out because no transition
                // is judged until then.
                step = Math.Min(step, Math.Max(0, _transitionDuration - _transitionElapsed));
                step = Math.Min(step, TimeToNextPoint(Current, includeExitTimes: false));
                step = Math.Min(step, TimeToNextPoint(Next, includeExitTimes: false));
            }
            // Time has passed, so the limit on instant transitions starts afresh.
            if (step > 0) instantTransitions = 0;

            Move(Current, step);
            if (Next != null)
            {
                Move(Next, step);
                _transitionElapsed += step;
            }
            dt -= step;

            // The outgoing state's events fire before the incoming one's.
            FireEvents(Current);
            if (Changed(version)) return;
            if (Next != null)
            {
                FireEvents(Next);
                if (Changed(version)) return;
                if (_transitionElapsed >= _transitionDuration - Epsilon)
                {
                    FinishTransition();
                    if (Changed(version)) return;
                }
            }
        }
    }

    /// <summary>
    /// Normalized time counts whole loops, so 3 s into a 2 s clip gives 1.5. The length is divided
    /// by the effective speed, 1 s for that clip at speed 2, and left unscaled when paused.
    /// </summary>
    public AnimatorStateInfo StateInfo(StatePlayback playback)
    {
        var length = ClipLength(playback.State);
        var multiplier = SpeedMultiplier(playback.State);
        var speed = playback.State.Speed * multiplier;
        return new AnimatorStateInfo(_layer.Name, playback.State, (float)(playback.Time / length),
            speed > 0 ? length / speed : length, playback.State.Speed, multiplier, ResolvedClip(playback.State)?.IsLooping == true);
    }

    public float TransitionNormalizedTime => _transitionDuration > 0 ? (float)Math.Clamp(_transitionElapsed / _transitionDuration, 0, 1) : 1f;
    public float TransitionDuration => (float)_transitionDuration;

    /// <summary>
    /// True when a callback has made the caller's view of the layer stale: detached, replaced by
    /// Play, or the animator no longer alive.
    /// </summary>
    private bool Changed(int version) => IsDetached || version != _version || !_animator.IsAlive;

    // Judged on every step of every animator, a server's included: indexed loops, since enumerating the
    // read-only lists would allocate each time.
    private bool TryStartTransition()
    {
        var current = Current!;
        // Any-state transitions come before the state's own, and within each list the first
        // eligible one wins.
        var any = Machine.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            // Without this an any-state transition whose condition stays true would keep
            // restarting its own destination.
            if (!t.CanTransitionToSelf && t.Destination == current.State) continue;
            if (IsEligible(t, current)) return StartTransition(t, current);
        }
        var own = current.State.Transitions;
        for (var i = 0; i < own.Count; i++)
            if (IsEligible(own[i], current)) return StartTransition(own[i], current);
        return false;
    }

    private bool IsEligible(AnimatorStateTransition t, StatePlayback source)
    {
        var conditions = t.Conditions;
        // With neither an exit time nor a condition there is nothing to wait for, and such a
        // transition is not taken.
        if (!t.HasExitTime && conditions.Count == 0) return false;
        if (t.HasExitTime && !ExitReached(t, source)) return false;
        for (var i = 0; i < conditions.Count; i++)
            if (!_animator.ConditionHolds(conditions[i])) return false;
        return true;
    }

    /// <summary>
    /// A per-loop exit time passes only at its crossing, while other exit times stay passed once
    /// reached. On a 2 s looping clip, 0.75 passes at 1.5, 3.5 and so on, but 1.5 passes from 3 s
    /// onward, so its conditions may come true later.
    /// </summary>
    private bool ExitReached(AnimatorStateTransition t, StatePlayback source)
    {
        var length = ClipLength(source.State);
        var exitTime = t.ExitTime * length;
        if (!IsFractionalExit(t, source.State)) return source.Time + Epsilon >= exitTime;
        var crossing = NextExitCrossing(t, source.ExitCursor, length);
        return crossing <= source.Time + Epsilon;
    }

    private bool IsFractionalExit(AnimatorStateTransition t, AnimatorState state) =>
        t.ExitTime < 1f && ResolvedClip(state)?.IsLooping == true;

    /// <summary>The first clip time after <paramref name="after"/> at which a per-loop exit time falls.</summary>
    private static double NextExitCrossing(AnimatorStateTransition t, double after, double length)
    {
        // The result lies strictly after the given time. With length 2, exit time 0.75 and after
        // 1.6, loop is floor(0.8 - 0.75) + 1 = 1, giving 1.75 * 2 = 3.5.
        var loop = Math.Max(0, Math.Floor(after / length - t.ExitTime) + 1);
        return (loop + t.ExitTime) * length;
    }

    private bool StartTransition(AnimatorStateTransition t, StatePlayback source)
    {
        var version = _version;
        // Done only for the chosen transition; testing conditions leaves triggers set for others
        // to use.
        foreach (var c in t.Conditions) _animator.ConsumeTrigger(c);
        var destination = t.IsExit ? Machine.DefaultState : t.Destination;
        if (destination == null) return false;

        // A relative duration is a share of the source's loop at its current speed: 0.25 of a 2 s
        // clip at speed 2 blends for 0.25 s.
        var duration = t.HasFixedDuration ? t.Duration : t.Duration * StateSeconds(source.State);
        var playback = new StatePlayback(destination, t.Offset * ClipLength(destination));
        if (t.IsExit)
        {
            var hash = Animator.StringToHash(Machine.Name);
            foreach (var b in Machine.Behaviours) _animator.RunBehaviour(() => b.OnStateMachineExit(_animator, hash));
            foreach (var b in Machine.Behaviours) _animator.RunBehaviour(() => b.OnStateMachineEnter(_animator, hash));
            // Returns true although nothing was started here, so that Advance runs its own check
            // and stops.
            if (Changed(version)) return true;
        }

        if (duration <= Epsilon)
        {
            // Swapped before the callbacks, so an exit behaviour that reads the layer already
            // finds the new state.
            Current = playback;
            Exit(source);
            if (Changed(version)) return true;
            Enter(playback);
            return true;
        }

        // A blend enters the destination now, but the source exits only in FinishTransition. The
        // fields are set first so that enter behaviours see the blend.
        Next = playback;
        Transition = t;
        _transitionElapsed = 0;
        _transitionDuration = duration;
        Enter(playback);
        return true;
    }

    private void FinishTransition()
    {
        var previous = Current!;
        Current = Next!;
        // Drops exit crossings that the state passed while blending in; they would otherwise count
        // as reached now.
        Current.ExitCursor = Current.Time;
        Next = null;
        Transition = null;
        Exit(previous);
    }

    /// <summary>
    /// The machine's behaviours hear of an entry before the state's own; Exit uses the reverse
    /// order. All get the same info, taken before the first call.
    /// </summary>
    private void Enter(StatePlayback playback)
    {
        var info = StateInfo(playback);
        foreach (var b in Machine.Behaviours) _animator.RunBehaviour(() => b.OnStateEnter(_animator, info, _index));
        foreach (var b in playback.State.Behaviours) _animator.RunBehaviour(() => b.OnStateEnter(_animator, info, _index));
    }

    private void Exit(StatePlayback playback)
    {
        var info = StateInfo(playback);
        foreach (var b in playback.State.Behaviours) _animator.RunBehaviour(() => b.OnStateExit(_animator, info, _index));
        foreach (var b in Machine.Behaviours) _animator.RunBehaviour(() => b.OnStateExit(_animator, info, _index));
    }

    private void Move(StatePlayback playback, double step)
    {
        // Time is not wrapped at the loop end; the loop number is derived from it elsewhere.
        if (step > 0) playback.Time += step * EffectiveSpeed(playback.State);
    }

    /// <summary>Layer seconds until the playback's next event or per-loop exit time (infinite when none or paused).</summary>
    private double TimeToNextPoint(StatePlayback playback, bool includeExitTimes)
    {
        var speed = EffectiveSpeed(playback.State);
        // A paused state reaches no point, and this also keeps the division below from dividing by
        // zero.
        if (speed <= 0) return double.PositiveInfinity;
        var target = NextEventTime(playback);
        if (includeExitTimes)
        {
            var length = ClipLength(playback.State);
            // Covers the same two lists that TryStartTransition judges, so no exit time is stepped
            // over.
            var any = Machine.AnyStateTransitions;
            for (var i = 0; i < any.Count; i++) target = Math.Min(target, NextExitPoint(any[i], playback, length));
            var own = playback.State.Transitions;
            for (var i = 0; i < own.Count; i++) target = Math.Min(target, NextExitPoint(own[i], playback, length));
        }
        // Turns clip seconds into layer seconds: an event 1 s ahead at speed 2 is 0.5 s away.
        return double.IsPositiveInfinity(target) ? target : Math.Max(0, (target - playback.Time) / speed);
    }

    private double NextExitPoint(AnimatorStateTransition t, StatePlayback playback, double length)
    {
        if (!t.HasExitTime) return double.PositiveInfinity;
        if (IsFractionalExit(t, playback.State)) return NextExitCrossing(t, playback.ExitCursor, length);
        var exitTime = t.ExitTime * length;
        // An exit time already reached must not count again, or the step would be zero each time
        // and Advance would not get on.
        return exitTime > playback.Time + Epsilon ? exitTime : double.PositiveInfinity;
    }

    /// <summary>
    /// The cursor walks the events in list order, so they need to be in ascending time.
    /// </summary>
    private double NextEventTime(StatePlayback playback)
    {
        var clip = ResolvedClip(playback.State);
        if (clip == null || clip.Events.Count == 0) return double.PositiveInfinity;
        SeekEvents(playback, clip);
        if (playback.EventIndex >= clip.Events.Count) return double.PositiveInfinity;
        return playback.EventLoop * (double)ClipLength(playback.State) + clip.Events[playback.EventIndex].Time;
    }

    /// <summary>Puts the event cursor on the first event at or after the playback's start.</summary>
    private void SeekEvents(StatePlayback playback, AnimationClip clip)
    {
        // Runs once per playback; from then on FireEvents moves the cursor.
        if (playback.EventsSeeked) return;
        playback.EventsSeeked = true;
        var length = ClipLength(playback.State);
        var start = playback.Time;
        // Starting at 5 s in a 2 s looping clip gives loop 2 and local time 1.
        playback.EventLoop = clip.IsLooping ? (long)Math.Floor(start / length) : 0;
        var local = start - playback.EventLoop * length;
        var index = 0;
        while (index < clip.Events.Count && clip.Events[index].Time < local - Epsilon) index++;
        playback.EventIndex = index;
        // Every event of this loop lies before the start, so the cursor goes to the first one of
        // the next loop.
        if (index >= clip.Events.Count && clip.IsLooping)
        {
            playback.EventLoop++;
            playback.EventIndex = 0;
        }
    }

    private void FireEvents(StatePlayback playback)
    {
        var version = _version;
        var clip = ResolvedClip(playback.State);
        if (clip == null || clip.Events.Count == 0) return;
        SeekEvents(playback, clip);
        var length = (double)ClipLength(playback.State);
        while (playback.EventIndex < clip.Events.Count)
        {
            var e = clip.Events[playback.EventIndex];
            if (playback.EventLoop * length + e.Time > playback.Time + Epsilon) return;
            // The cursor moves before the dispatch, so an event is not fired again if the handler
            // makes this method return.
            playback.EventIndex++;
            if (playback.EventIndex >= clip.Events.Count && clip.IsLooping)
            {
                playback.EventLoop++;
                playback.EventIndex = 0;
            }
            _animator.DispatchEvent(e);
            // A handler may also have changed the clip that is resolved; the loop must not go on
            // with the old clip's events.
            if (Changed(version) || ResolvedClip(playback.State) != clip) return;
        }
    }

    /// <summary>
    /// Asks the animator on each use instead of keeping the clip, so a replacement can apply while
    /// the state plays.
    /// </summary>
    private AnimationClip? ResolvedClip(AnimatorState state) =>
        state.Clip == null ? null : _animator.ResolveClip(state.Clip);

    /// <summary>Seconds of one loop of the state's clip; a state without a clip (or a zero-length one) lasts 1 s.</summary>
    internal float ClipLength(AnimatorState state)
    {
        var clip = ResolvedClip(state);
        // The result is above zero, which callers rely on when they divide by it.
        return clip == null || clip.Length <= 0f ? 1f : clip.Length;
    }

    private double StateSeconds(AnimatorState state)
    {
        var speed = EffectiveSpeed(state);
        // A paused state falls back to its unscaled length, which keeps relative blend durations
        // finite.
        return speed > 0 ? ClipLength(state) / speed : ClipLength(state);
    }

    private double EffectiveSpeed(AnimatorState state) => state.Speed * SpeedMultiplier(state);

    /// <summary>
    /// Read anew on each call, so a parameter change counts from the next step. The floor of zero
    /// keeps time from running backwards, which the forward-only event cursor could not follow.
    /// </summary>
    private float SpeedMultiplier(AnimatorState state) =>
        state.SpeedParameter == null ? 1f : Math.Max(0f, _animator.GetFloat(state.SpeedParameter));
}
