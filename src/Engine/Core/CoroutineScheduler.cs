/*
 * Start runs a routine straight away up to its first unmet wait. After that the engine loop calls
 * Resume after updates, in each fixed step and at the end of the frame; IsReady tests the recorded
 * wait and Advance moves the routine on. Stopping only sets IsDone and drops the owner entry, so
 * running routines can start or stop others without shifting the list being walked.
 */
namespace QEX.Engine;

/// <summary>
/// Runs every coroutine of a world at its resume point. Routines are also indexed by owner, so stopping
/// those of a component costs only its own; stopped routines leave the run list at the next resume.
/// </summary>
internal sealed class CoroutineScheduler(EngineWorld world)
{
    private readonly List<Coroutine> _running = new();
    private readonly Dictionary<Component, List<Coroutine>> _byOwner = new();

    public Coroutine Start(Component owner, IEnumerator<object?> routine)
    {
        // Resume stops routines whose owner is dead or inactive, so one started in that state is
        // refused up front.
        if (!owner.IsAlive || !owner.GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Coroutine cannot start on inactive object {owner.GameObject.Name}.");
        var co = new Coroutine(owner, routine);
        _running.Add(co);
        if (!_byOwner.TryGetValue(owner, out var owned)) _byOwner[owner] = owned = new List<Coroutine>();
        owned.Add(co);
        // Registered before its first stretch runs, so StopAll called from inside the routine
        // finds it. The returned coroutine may already be done.
        Advance(co);
        return co;
    }

    public void Stop(Coroutine? co)
    {
        if (co == null || co.IsDone) return;
        co.IsDone = true;
        if (!_byOwner.TryGetValue(co.Owner, out var owned)) return;
        owned.Remove(co);
        if (owned.Count == 0) _byOwner.Remove(co.Owner);
    }

    public void StopAll(Component owner)
    {
        if (!_byOwner.Remove(owner, out var owned)) return;
        foreach (var co in owned) co.IsDone = true;
    }

    public void StopOwnedBy(GameObject obj)
    {
        if (_byOwner.Count == 0) return;
        foreach (var c in obj.Components) StopAll(c);
    }

    /// <summary>Resumes every coroutine waiting on the given point whose wait is over; routines started meanwhile wait for the next.</summary>
    public void Resume(ResumePoint point)
    {
        // Routines started during the walk are appended beyond this count, and removal waits for
        // the sweep below, so the indexes hold.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var co = _running[i];
            if (co.IsDone) continue;
            if (!co.Owner.IsAlive || !co.Owner.GameObject.ActiveInHierarchy) { Stop(co); continue; }
            if (IsReady(co, point)) Advance(co);
        }
        _running.RemoveAll(co => co.IsDone);
    }

    /// <summary>
    /// Arm order matters: the first two waits have their own resume points, then the third arm
    /// rejects everything else outside AfterUpdate or in the frame of the yield. Null and
    /// unrecognised values therefore resume one frame later.
    /// </summary>
    private bool IsReady(Coroutine co, ResumePoint point) => co.Waiting switch
    {
        WaitForFixedUpdate => point == ResumePoint.FixedStep && world.Time.FixedStepCount > co.YieldFixedStep,
        WaitForEndOfFrame => point == ResumePoint.EndOfFrame,
        _ when point != ResumePoint.AfterUpdate || world.Time.FrameCount <= co.YieldFrame => false,
        WaitForSeconds => world.Time.TimeAsDouble >= co.WaitUntilTime,
        WaitForSecondsRealtime => world.Time.UnscaledTimeAsDouble >= co.WaitUntilTime,
        WaitUntil w => w.Condition(),
        WaitWhile w => !w.Condition(),
        Coroutine inner => inner.IsDone,
        _ => true,
    };

    private void Advance(Coroutine co)
    {
        while (true)
        {
            if (co.Stack.Count == 0) { Stop(co); return; }
            var top = co.Stack.Peek();
            bool moved;
            // An exception ends the whole stack; outer routines get no chance to catch it.
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                Stop(co);
                return;
            }
            // The routine may have stopped itself or its owner during MoveNext, so its yield is
            // dropped.
            if (co.IsDone) return;
            if (!moved)
            {
                co.Stack.Pop();
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator<object?> nested)
            {
                // The nested routine starts in this same call, and its parent continues without
                // losing a frame once it is popped.
                co.Stack.Push(nested);
                continue;
            }
            co.Waiting = yielded;
            co.YieldFrame = world.Time.FrameCount;
            co.YieldFixedStep = world.Time.FixedStepCount;
            // The deadline is fixed at the yield: 2 seconds yielded at time 10 gives 12.
            co.WaitUntilTime = yielded switch
            {
                WaitForSeconds s => world.Time.TimeAsDouble + s.Seconds,
                WaitForSecondsRealtime r => world.Time.UnscaledTimeAsDouble + r.Seconds,
                _ => 0,
            };
            if (yielded is WaitUntil u && u.Condition()) continue;
            if (yielded is WaitWhile w && !w.Condition()) continue;
            return;
        }
    }

    internal enum ResumePoint { AfterUpdate, FixedStep, EndOfFrame }
}
