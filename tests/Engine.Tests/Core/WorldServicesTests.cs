/*
 * Checks the services a world holds, keyed by type: made once per world on first request,
 * replaceable, and removable only by the instance that is held. A service that is also a loop
 * system must run with its world's loop for just as long as it is held.
 */
using Xunit;

namespace QEX.Engine.Tests.Core;

public class WorldServicesTests
{
    private sealed class Counter;

    private sealed class Ticker : ILoopSystem
    {
        public int Runs;
        public int Order => 0;
        public void Run(EngineWorld world, LoopPhase phase)
        {
            // Counts a single phase, so Runs equals the number of frames however many phases call
            // Run.
            if (phase == LoopPhase.EarlyUpdate) Runs++;
        }
    }

    [Fact]
    public void EachWorldMakesItsOwnServiceOnceAndRemovesOnlyTheOneItHolds()
    {
        var a = new EngineWorld("a");
        var b = new EngineWorld("b");
        var made = 0;
        Counter Make(EngineWorld _) { made++; return new Counter(); }

        var first = a.GetOrAddService(Make);
        Assert.Same(first, a.GetOrAddService(Make));
        Assert.NotSame(first, b.GetOrAddService(Make));
        // Three requests make two services, one for each world; the repeated request to the first
        // world makes none.
        Assert.Equal(2, made);

        var replacement = new Counter();
        a.SetService(replacement);
        Assert.Same(replacement, a.GetService<Counter>());
        // The first service has been replaced, so removing it is refused and the replacement
        // stays.
        Assert.False(a.RemoveService(first));
        Assert.Same(replacement, a.GetService<Counter>());
        Assert.True(a.RemoveService(replacement));
        Assert.Null(a.GetService<Counter>());
    }

    [Fact]
    public void AServiceThatIsALoopSystemRunsWithItsWorldUntilRemovedOrReplaced()
    {
        var loop = new EngineLoop(new EngineWorld());
        var ticker = loop.World.GetOrAddService(_ => new Ticker());
        loop.Step(0.01f);
        Assert.Equal(1, ticker.Runs);

        var next = new Ticker();
        loop.World.SetService(next);
        loop.Step(0.01f);
        // The replaced ticker stays at 1 while its successor runs, so one step never drives both.
        Assert.Equal((1, 1), (ticker.Runs, next.Runs));

        loop.World.RemoveService(next);
        loop.Step(0.01f);
        Assert.Equal(1, next.Runs);
        Assert.DoesNotContain(next, loop.World.Systems);
    }
}
