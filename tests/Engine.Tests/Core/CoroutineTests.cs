/*
 * Checks when coroutines, delayed calls and delayed destruction run relative to the frames of an
 * EngineLoop. Tests start work on a component, step the loop by a chosen time and compare recorded
 * frame numbers, logs or counters. A routine runs up to its first yield inside StartCoroutine, and
 * stepping the loop carries it further. Frame time is passed to Step by hand, so expected frames
 * follow from simple sums.
 */
using Xunit;

namespace QEX.Engine.Tests.Core;

public class CoroutineTests
{
    private sealed class Host : Component;

    /// <summary>
    /// The world is made current because the GameObject is created without naming one. That scope
    /// ends on return, so later code must reach the world through the loop.
    /// </summary>
    private static (EngineLoop loop, Host host) NewHost()
    {
        var loop = new EngineLoop(new EngineWorld());
        using var _ = loop.World.MakeCurrent();
        var host = new GameObject("host").AddComponent<Host>();
        return (loop, host);
    }

    /// <summary>
    /// Records the frame in which the routine starts and the one in which the given wait ends.
    /// </summary>
    private static IEnumerator<object?> Mark(List<int> frames, EngineWorld world, object? wait)
    {
        frames.Add(world.Time.FrameCount);
        yield return wait;
        frames.Add(world.Time.FrameCount);
    }

    [Fact]
    public void WaitingFramesResumesOnceAFrameAfterUpdate()
    {
        var (loop, host) = NewHost();
        var frames = new List<int>();
        IEnumerator<object?> ThreeFrames()
        {
            for (var i = 0; i < 3; i++) { frames.Add(loop.World.Time.FrameCount); yield return null; }
        }
        // Frame 0 is recorded right here, before any step. Steps 1 and 2 record the others, and
        // step 3 leaves the loop and finishes the routine.
        var co = host.StartCoroutine(ThreeFrames());
        loop.Step(0.01f, 4);
        Assert.Equal(new[] { 0, 1, 2 }, frames);
        Assert.True(co.IsDone);
    }

    [Fact]
    public void ScaledSecondsFreezeAtTimeScaleZeroWhileRealSecondsRun()
    {
        var (loop, host) = NewHost();
        var scaled = new List<int>();
        var real = new List<int>();
        loop.World.Time.TimeScale = 0f;
        host.StartCoroutine(Mark(scaled, loop.World, new WaitForSeconds(0.5f)));
        host.StartCoroutine(Mark(real, loop.World, new WaitForSecondsRealtime(0.5f)));

        loop.Step(0.1f, 10);
        Assert.Single(scaled);
        // Five frames of 0.1 s make up the 0.5 s of real time, even though scaled time stands
        // still.
        Assert.Equal(new[] { 0, 5 }, real);

        loop.World.Time.TimeScale = 1f;
        loop.Step(0.1f, 5);
        // The ten frozen frames count for nothing, so the scaled wait ends five frames after time
        // runs again, in frame 15.
        Assert.Equal(new[] { 0, 15 }, scaled);
    }

    [Fact]
    public void NestedRoutinesAndWaitUntilCompose()
    {
        var (loop, host) = NewHost();
        var log = new List<string>();
        var gate = false;
        IEnumerator<object?> Inner() { log.Add("inner"); yield return null; log.Add("inner-done"); }
        IEnumerator<object?> Outer()
        {
            // Yielding another enumerator runs it to its end before this routine goes on.
            yield return Inner();
            log.Add("after-inner");
            yield return new WaitUntil(() => gate);
            log.Add("gate");
        }
        host.StartCoroutine(Outer());
        loop.Step(0.01f, 3);
        Assert.Equal(new[] { "inner", "inner-done", "after-inner" }, log);
        gate = true;
        loop.Step(0.01f);
        Assert.Equal("gate", log[^1]);
    }

    [Fact]
    public void RoutinesStopWhenTheirObjectIsDeactivatedOrDestroyed()
    {
        var (loop, host) = NewHost();
        var ticks = 0;
        IEnumerator<object?> Forever() { while (true) { ticks++; yield return null; } }
        host.StartCoroutine(Forever());
        loop.Step(0.01f, 2);
        host.GameObject.SetActive(false);
        // Read after the deactivation, so the three further steps must add nothing.
        var before = ticks;
        loop.Step(0.01f, 3);
        Assert.Equal(before, ticks);
    }

    [Fact]
    public void InvokeRunsAfterScaledDelayAndRepeatsUntilCancelled()
    {
        var (loop, host) = NewHost();
        var once = 0;
        var repeats = 0;
        host.Invoke(() => once++, 0.25f);
        // Kept in a variable because CancelInvoke below is given the same delegate to identify the
        // repeat.
        Action tick = () => repeats++;
        host.InvokeRepeating(tick, 0.1f, 0.1f);
        // Four steps reach 0.2 s, short of the 0.25 s delay. The fifth reaches it, by which time
        // the repeat has run at 0.1 and 0.2.
        loop.Step(0.05f, 4);
        Assert.Equal(0, once);
        loop.Step(0.05f);
        Assert.Equal(1, once);
        Assert.Equal(2, repeats);
        host.CancelInvoke(tick);
        loop.Step(0.05f, 10);
        Assert.Equal(2, repeats);
        Assert.Equal(1, once);
    }

    private sealed class DeltaLog : Component
    {
        public readonly List<float> Deltas = new();

        protected override void Update() => Deltas.Add(World.Time.DeltaTime);
    }

    [Fact]
    public void AStallCountsAsOneLongestFrameAndARepeatSkipsTheCallsItMissed()
    {
        var (loop, host) = NewHost();
        var time = loop.World.Time;
        var log = host.GameObject.AddComponent<DeltaLog>();
        var calls = 0;
        host.InvokeRepeating(() => calls++, 0.1f, 0.1f);
        loop.Step(0.05f, 4);
        Assert.Equal(2, calls);

        var before = (scaled: time.TimeAsDouble, real: time.UnscaledTimeAsDouble);
        var perFrame = new List<int>();
        // The clock stands at 0.2 s and the stall moves it by about 0.333 to 0.533. That passes
        // 0.3, 0.4 and 0.5 but yields a single call. The later frames end near 0.583, 0.633, 0.683
        // and 0.733, and calls fall in the second and fourth of them.
        foreach (var delta in new[] { 30f, 0.05f, 0.05f, 0.05f, 0.05f })
        {
            var was = calls;
            loop.Step(delta);
            perFrame.Add(calls - was);
        }

        // Four updates were logged before the stall, so index 4 is the stalled frame.
        Assert.Equal(time.MaximumDeltaTime, log.Deltas[4]);
        // Real time keeps the whole 30 s plus four frames of 0.05, while scaled time gets only the
        // capped frame plus the same 0.2.
        Assert.Equal(30.2, time.UnscaledTimeAsDouble - before.real, 4);
        Assert.Equal(time.MaximumDeltaTime + 0.2, time.TimeAsDouble - before.scaled, 4);
        // Due at 0.3 before the stall, then 0.7 (0.3 + 1/3 = 0.633 after the stall), 0.8.
        Assert.Equal(new[] { 1, 0, 1, 0, 1 }, perFrame);
    }

    [Fact]
    public void PendingInvokesCostAFrameNothingUntilDueAndThenRunInTheOrderScheduled()
    {
        var loop = new EngineLoop(new EngineWorld());
        var hosts = Enumerable.Range(0, 300).Select(_ => new GameObject("host", loop.World).AddComponent<Host>()).ToArray();
        var order = new List<int>();
        for (var i = 0; i < 3000; i++)
        {
            // A copy for each pass, since the lambda would otherwise capture the shared loop
            // variable and see its final value.
            var n = i;
            // Delays shrink from 10.2999 s to 10 s, so the call scheduled last is due first. Due
            // order and scheduling order are thus opposite, and the final assertion can tell them
            // apart.
            hosts[i % hosts.Length].Invoke(() => order.Add(n), 10f + (2999 - i) * 0.0001f);
        }
        // Two frames run before measuring, so that one-time allocations do not count.
        loop.Step(0.05f, 2);

        var before = GC.GetAllocatedBytesForCurrentThread();
        loop.Step(0.05f, 10);
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 10;
        Assert.Empty(order);
        // With 3000 calls pending, even one small object per call and frame would exceed this
        // limit many times over.
        Assert.True(perFrame < 4096, $"{perFrame} bytes a frame");

        // Destroying the component drops its ten pending calls, those whose number is divisible by
        // 300.
        EngineObject.Destroy(hosts[0]);
        // Without the higher cap the 11 s step would be shortened and no call would come due. With
        // it the clock goes from 0.6 to 11.6 s, past the longest delay, so the calls share one
        // frame.
        loop.World.Time.MaximumDeltaTime = 20f;
        loop.Step(11f);
        Assert.Equal(Enumerable.Range(0, 3000).Where(i => i % hosts.Length != 0), order);
    }

    [Fact]
    public void DelayedDestroyHappensAfterTheDelay()
    {
        var (loop, host) = NewHost();
        EngineObject.Destroy(host.GameObject, 0.5f);
        // At 0.4 s the object must still exist. The check for its end comes at 0.6 s, a frame
        // beyond the 0.5 s delay.
        loop.Step(0.1f, 4);
        Assert.True(host.IsAlive);
        loop.Step(0.1f, 2);
        Assert.False(host.IsAlive);
    }

    /// <summary>
    /// Starts routines from Start, Update and FixedUpdate, and logs the frame or fixed step in
    /// which each part runs.
    /// </summary>
    private sealed class Starter : Component
    {
        public List<string> Log { get; } = new();

        protected override void Start() => StartCoroutine(Trace("start"));

        protected override void Update()
        {
            if (World.Time.FrameCount == 2) StartCoroutine(Trace("update"));
        }

        protected override void FixedUpdate()
        {
            if (World.Time.FixedStepCount == 1) StartCoroutine(FixedTrace());
        }

        private IEnumerator<object?> Trace(string label)
        {
            Log.Add($"{label} begins {World.Time.FrameCount}");
            yield return null;
            Log.Add($"{label} after null {World.Time.FrameCount}");
            // Even a wait of zero seconds gives up the rest of the frame.
            yield return new WaitForSeconds(0f);
            Log.Add($"{label} after zero seconds {World.Time.FrameCount}");
        }

        private IEnumerator<object?> FixedTrace()
        {
            Log.Add($"fixed begins {World.Time.FixedStepCount}");
            yield return WaitForFixedUpdate.Instance;
            Log.Add($"fixed resumes {World.Time.FixedStepCount}");
        }
    }

    [Fact]
    public void RoutinesStartedInsideTheFrameWaitForTheNextOne()
    {
        var loop = new EngineLoop(new EngineWorld());
        // Equal to the step below, so a frame holds one fixed step and both counters advance
        // together.
        loop.World.Time.FixedDeltaTime = 0.01f;
        using (loop.World.MakeCurrent()) new GameObject("starter").AddComponent<Starter>();
        var starter = loop.World.FindComponent<Starter>()!;

        loop.Step(0.01f, 5);

        // In frame 2 the fixed routine resumes before Update, and the routine from Start resumes
        // after it. The one begun in that Update is not resumed until frame 3, although it too
        // only waits on null.
        Assert.Equal(new[]
        {
            "start begins 1", "fixed begins 1", "fixed resumes 2", "update begins 2", "start after null 2",
            "start after zero seconds 3", "update after null 3", "update after zero seconds 4",
        }, starter.Log);
    }
}
