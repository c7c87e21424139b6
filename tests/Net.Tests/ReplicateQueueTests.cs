using Xunit;

namespace QEX.Net.Tests;

public class ReplicateQueueTests
{
    private const int Redundancy = Prediction<MoveInput, MoveState>.Redundancy;

    /// <summary>
    /// The owner sends tick n with its two predecessors at tick n; each packet arrives after the given
    /// number of ticks or never (negative). The server adds what arrived, then takes one record per tick.
    /// </summary>
    private static List<(uint Tick, ReplicateState State, float Move)> Run(int ticks, Func<int, int> delayOf) =>
        Run(ticks, delayOf, new SortedSet<uint>());

    private static List<(uint Tick, ReplicateState State, float Move)> Run(int ticks, Func<int, int> delayOf, SortedSet<uint> delivered)
    {
        var queue = new ReplicateQueue<MoveInput>(Prediction<MoveInput, MoveState>.MaxQueued);
        var arrivals = new Dictionary<int, List<int>>();
        var taken = new List<(uint, ReplicateState, float)>();
        for (var now = 1; now <= ticks; now++)
        {
            var delay = delayOf(now);
            if (delay >= 0) (arrivals.TryGetValue(now + delay, out var list) ? list : arrivals[now + delay] = new()).Add(now);
            foreach (var sent in arrivals.GetValueOrDefault(now) ?? new())
                for (var t = Math.Max(1, sent - Redundancy + 1); t <= sent; t++)
                {
                    delivered.Add((uint)t);
                    queue.Add((uint)t, new MoveInput { Move = new(t, 0) });
                }
            if (queue.TryTake(out var input, out var state)) taken.Add((input.GetTick(), state, input.Move.X));
        }
        return taken;
    }

    [Fact]
    public void JitterAtTheArrivalEdgeCostsAFewSubstitutesAndEveryDeliveredRecordRunsInOrder()
    {
        var random = new Random(5);
        // Half the packets are a tick late and one in twenty is lost: the edge where a queue without a
        // spare record would replace about every other tick.
        var delivered = new SortedSet<uint>();
        var taken = Run(2000, _ => random.NextDouble() < 0.05 ? -1 : random.Next(2), delivered);

        Assert.InRange(taken.Count(r => r.State == ReplicateState.Substituted), 1, 5);
        var created = taken.Where(r => r.State == ReplicateState.Created).Select(r => r.Tick).ToArray();
        Assert.Equal(delivered.Take(created.Length), created);
        Assert.All(taken, r => Assert.Equal(r.State == ReplicateState.Created ? r.Tick : r.Tick - 1, (uint)r.Move));
    }

    [Fact]
    public void OutageRepeatsTheLastRecordAndNewRecordsRunAsSoonAsTheyArrive()
    {
        var taken = Run(200, now => now is > 100 and <= 150 ? -1 : 1);

        var outage = taken.Where(r => r.State == ReplicateState.Substituted && r.Move == 100).ToArray();
        Assert.InRange(outage.Length, 49, 51);
        Assert.All(outage, r => Assert.Equal(101u, r.Tick));
        var resumed = taken.FindIndex(r => r.Tick > 100 && r.State == ReplicateState.Created);
        Assert.Equal(149u, taken[resumed].Tick);
        Assert.InRange(resumed - taken.FindIndex(r => r.Move == 100), 49, 52);
        Assert.All(taken.Skip(resumed), r => Assert.Equal(ReplicateState.Created, r.State));
    }

    [Fact]
    public void BacklogAfterABurstShrinksToOneSpareRecord()
    {
        // Ten ticks of packets arrive together, then the link is steady again.
        var taken = Run(400, now => now is > 50 and <= 60 ? 61 - now : 0);

        var lagAtEnd = 400 - (int)taken[^1].Tick;
        Assert.InRange(lagAtEnd, 0, 1);
        Assert.DoesNotContain(taken.Skip(60), r => r.State == ReplicateState.Substituted);
    }

    [Fact]
    public void StaleAndRepeatedRecordsAreIgnored()
    {
        var queue = new ReplicateQueue<MoveInput>(Prediction<MoveInput, MoveState>.MaxQueued);
        Assert.False(queue.TryTake(out _, out _));
        queue.Add(5, new MoveInput { Move = new(5, 0) });
        queue.Add(5, new MoveInput { Move = new(-1, 0) });
        Assert.True(queue.TryTake(out var first, out _));
        queue.Add(4, new MoveInput { Move = new(4, 0) });
        queue.Add(5, new MoveInput { Move = new(-1, 0) });

        Assert.Equal((5u, 5f, 0), (first.GetTick(), first.Move.X, queue.Count));
    }
}
