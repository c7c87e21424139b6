/*
 * Checks that exceptions thrown inside a frame are logged without stopping the loop, and that
 * repeated ones do not flood the log. One test breaks frame stages through a failing backend and a
 * throwing event handler; the other breaks component updates and follows the count of repeats over
 * time. Both read the lines from a LogCapture, which is created before the loop steps.
 */
using QEX.TestSupport;
using Xunit;

namespace QEX.Engine.Tests.Core;

public class LoopErrorTests
{
    private sealed class FailingBackend : IEngineBackend
    {
        public int Renders;

        public bool CloseRequested => false;
        public bool PacesFrames => false;
        public void PollInput(EngineWorld world) => throw new InvalidOperationException("no input device");

        public void Render(EngineWorld world)
        {
            // Counted before the throw, so the test can tell that rendering was still attempted in
            // each frame.
            Renders++;
            throw new IOException("draw failed");
        }
    }

    private sealed class Counter : Component
    {
        public int Updates;
        public int LateUpdates;

        protected override void Update() => Updates++;
        protected override void LateUpdate() => LateUpdates++;
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("broken update");
    }

    [Fact]
    public void FailingFrameStagesAreLoggedOnceByNameAndTheFrameGoesOn()
    {
        using var log = new LogCapture();
        var backend = new FailingBackend();
        var loop = new EngineLoop(new EngineWorld(), backend);
        loop.FrameStarting += _ => throw new InvalidOperationException("handler failed");
        var counter = new GameObject("counter", loop.World).AddComponent<Counter>();

        loop.Step(1f / 60f, 30);

        Assert.Equal(30, loop.World.Time.FrameCount);
        // The counter and the render count reach 30 although three stages throw in each frame: a
        // failing stage must not cost the frame its later stages.
        Assert.Equal((30, 30, 30), (counter.Updates, counter.LateUpdates, backend.Renders));
        // Thirty frames last half a second, so each of the three stages has logged its first
        // failure and no repeat summary is due yet.
        Assert.Equal(3, log.Errors.Count);
        Assert.Contains(log.Errors, l => l.StartsWith("Frame stage frame start threw System.InvalidOperationException: handler failed", StringComparison.Ordinal));
        Assert.Contains(log.Errors, l => l.StartsWith("Frame stage input threw System.InvalidOperationException: no input device", StringComparison.Ordinal));
        Assert.Contains(log.Errors, l => l.StartsWith("Frame stage render threw System.IO.IOException: draw failed", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUpdateThatThrowsEveryFrameIsLoggedWithItsStackOnceThenCountedPerInterval()
    {
        using var log = new LogCapture();
        var loop = new EngineLoop(new EngineWorld());
        var broken = new GameObject("broken", loop.World).AddComponent<Thrower>();
        new GameObject("other", loop.World).AddComponent<Thrower>();

        // Covers 25.1 s: the first throw is logged in full, then two 10 s intervals report 100
        // repeats each. That accounts for 201 throws and leaves 50 not yet reported.
        loop.Step(0.1f, 251);

        var lines = log.Errors.Where(l => l.Contains("broken (Thrower)")).ToList();
        Assert.Equal(3, lines.Count);
        Assert.StartsWith("Update of broken (Thrower) threw System.InvalidOperationException: broken update", lines[0]);
        Assert.Contains("Thrower.Update()", lines[0]);
        Assert.Equal("Update of broken (Thrower) threw System.InvalidOperationException: broken update 100 more times in the last 10 s", lines[1]);
        Assert.Equal("Update of broken (Thrower) threw System.InvalidOperationException: broken update 100 more times in the last 10 s", lines[2]);
        // Repeats are counted for each component separately, although both throw the same
        // exception with the same message.
        Assert.Equal(3, log.Errors.Count(l => l.Contains("other (Thrower)")));

        EngineObject.Destroy(broken);
        loop.Step(0.1f, 200);
        // The 50 leftover repeats yield one last line after the component is gone. Twenty more
        // seconds pass, so a summary for an empty interval would show up here as a fifth line.
        Assert.Equal(4, log.Errors.Count(l => l.Contains("broken (Thrower)")));
    }
}
