/*
 * Tests the tick state from its number formats up to recovery after heavy packet loss. The
 * theories pin down how positions and angles are turned into steps, and the acknowledgement test
 * drives StateHistory and StateSender directly. The last test moves 120 probes on a server behind
 * a relay, cuts the link for a while, and compares each probe with its copy on the client. Values
 * there are compared within the slack constants, because they arrive rounded to steps, whereas
 * labels, counts and calls must match exactly.
 */
using System.Numerics;
using QEX.Engine;
using QEX.TestSupport;
using Xunit;

namespace QEX.Net.Tests;

public class StateTests
{
    /// <summary>
    /// Rounding is off by at most half a step on each axis, and so by 0.5 × √2 ≈ 0.707 steps
    /// diagonally. At 512 steps per unit the slack is about 0.0015 units.
    /// </summary>
    private const float PositionSlack = 0.71f / StatePrecision.PositionStepsPerUnit + 1e-4f;
    /// <summary>
    /// Half a step is 180 degrees divided by the steps in a turn; with 65,536 steps that is about
    /// 0.0027 degrees, plus a margin for float error.
    /// </summary>
    private const float AngleSlack = 180f / StatePrecision.RotationStepsPerTurn + 1e-3f;
    private const float LevelSlack = 0.5f / StatePrecision.ValueStepsPerUnit + 1e-5f;

    /// <summary>
    /// Units are multiplied by 512 and rounded: 0.0009 gives 0.46 and so 0, while 0.001 gives 0.512
    /// and so 1. NaN becomes 0, and the limit of 536,870,912 steps equals 1,048,576 units.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 512)]
    [InlineData(-2.5f, -1280)]
    [InlineData(0.0009f, 0)]
    [InlineData(0.001f, 1)]
    [InlineData(float.NaN, 0)]
    [InlineData(1e12f, 536870912)] // held at the limit
    public void PositionsGoInStepsOf1Over512Unit(float units, int steps) =>
        Assert.Equal(steps, StatePrecision.QuantizePosition(units));

    /// <summary>
    /// A turn has 65,536 steps, so 90 degrees is 16,384. An angle of -90 is stored as 270 degrees,
    /// step 49,152, and reads back as -90. 359.999 rounds up to a full turn and wraps to 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0f)]
    [InlineData(90f, 16384, 90f)]
    [InlineData(-90f, 49152, -90f)]
    [InlineData(180f, 32768, 180f)]
    [InlineData(540f, 32768, 180f)]
    [InlineData(359.999f, 0, 0f)]
    [InlineData(float.PositiveInfinity, 0, 0f)]
    public void FacingsWrapToStepsOfATurnAndReadBackAsTheEngineReadsAnAngle(float degrees, int steps, float readBack)
    {
        Assert.Equal(steps, StatePrecision.QuantizeRotation(degrees));
        Assert.Equal(readBack, StatePrecision.Rotation(steps), 3);
    }

    /// <summary>
    /// From 65,530 to 5 is 6 steps to the wrap and 5 beyond it, so 11 rather than -65,525. Exactly
    /// half a turn comes out negative.
    /// </summary>
    [Theory]
    [InlineData(65530, 5, 11)]
    [InlineData(5, 65530, -11)]
    [InlineData(0, 32768, -32768)]
    [InlineData(100, 100, 0)]
    public void AFacingChangesTheShorterWayRound(int from, int to, int delta) =>
        Assert.Equal(delta, StatePrecision.RotationDelta(from, to));

    [Fact]
    public void AcknowledgementsOfTicksNotSentNoLongerKeptOrOlderThanTheLastAreIgnored()
    {
        // This peer is never started; its connection only fills the parameter that Write needs.
        var conn = new NetPeer("server", []).Client.Connection;
        var history = new StateHistory();
        var sender = new StateSender();
        var queue = new PacketQueue();
        void Send(uint tick)
        {
            // Capture has to come first, because Write is given the history's latest state.
            history.Capture(tick);
            sender.Write(history.Latest!, history, conn, 0, queue);
        }
        for (var tick = 1u; tick <= 80; tick++)
            if (tick != 75) Send(tick);

        // Tick 0 was never sent, 81 is not sent yet, 3 has left the history and 75 was skipped. 70
        // is taken, then 69 is older and the second 70 a repeat. 80 is taken, and the largest uint
        // must not pass as newer.
        var acks = new (uint Tick, bool Taken, uint Baseline)[]
        {
            (0, false, 0), (81, false, 0), (3, false, 0), (75, false, 0), (70, true, 70), (69, false, 70), (70, false, 70), (80, true, 80), (uint.MaxValue, false, 80),
        };
        foreach (var (tick, taken, baseline) in acks)
        {
            Assert.Equal(taken, sender.Acknowledge(tick));
            Assert.Equal(baseline, sender.Baseline);
        }
        // What the next state is encoded against moved only with the acknowledgements taken.
        Send(81);
        // Tick 81 is encoded against the acknowledged tick 80, so its age is 1.
        Assert.Equal(1, NextAge(queue));
    }

    /// <summary>
    /// Flushes the queue and returns the age in the last State message, since later ones overwrite
    /// earlier ones; -1 means there was none. The age shares the body's first byte with other bits,
    /// hence the mask.
    /// </summary>
    private static int NextAge(PacketQueue queue)
    {
        var sink = new Sink();
        queue.Flush(1, sink);
        var reader = new PacketReader();
        var age = -1;
        foreach (var packet in sink.Packets)
        {
            reader.Begin(packet);
            while (reader.Next(out var type, out var body))
                if (type == MessageType.State) age = body.ReadByte() & StateSender.AgeMask;
        }
        return age;
    }

    private sealed class Sink : IPacketSink
    {
        public readonly List<byte[]> Packets = new();
        public void Send(ReadOnlySpan<byte> packet, bool reliable) => Packets.Add(packet.ToArray());
    }

    /// <summary>
    /// Connects one client to a server through a relay and waits until it is authenticated. The
    /// relay is returned undisposed, so the caller must dispose of it.
    /// </summary>
    private static (NetSession Session, NetPeer Server, NetPeer Client, UdpImpairmentRelay Relay) OverRelay(double lossRate)
    {
        var session = new NetSession();
        var server = session.Add(new NetPeer("server", [StateProbe.Template]));
        var client = session.Add(new NetPeer("client", [StateProbe.Template]));
        Assert.True(server.Server.StartConnection());
        var relay = new UdpImpairmentRelay(server.Manager.Transport.LocalServerPort, seed: 9) { DelayMs = 20, LossRate = lossRate };
        session.Relay = relay;
        client.Manager.Transport.Port = (ushort)relay.Port;
        Assert.True(client.Client.StartConnection());
        session.StepUntil(() => client.Client.Connection.IsAuthenticated, what: "authenticated");
        return (session, server, client, relay);
    }

    [Theory]
    [InlineData(8)]
    [InlineData(96)] // longer than the server keeps states: it starts again from the whole state
    public void AClientThatLostStatePacketsRecoversTheWholeStateAndEveryCall(int blackoutTicks)
    {
        var (session, server, client, relay) = OverRelay(0.05);
        using var _ = relay;
        var conn = server.Server.Clients.Values.Single();
        var time = server.Manager.TimeManager;
        var probes = new List<StateProbe>();
        var calls = new Dictionary<StateProbe, List<int>>();
        StateProbe Spawn(int i)
        {
            var probe = server.Instantiate(StateProbe.Template).GetComponent<StateProbe>()!;
            // Lays the probes out in rows of twelve, three units apart: probe 13 is in column 1 of
            // row 1, at (-15, -12).
            probe.Transform.Position2D = new Vector2(i % 12 * 3f - 18f, i / 12 * 3f - 15f);
            probe.Label.Value = "probe " + i + new string('.', 20);
            server.Server.Spawn(probe.GameObject);
            probes.Add(probe);
            calls[probe] = new List<int>();
            return probe;
        }
        // Large enough that the whole state takes several parts.
        for (var i = 0; i < 120; i++) Spawn(i);
        session.StepUntil(() => client.Client.Objects.Count == probes.Count, what: "every probe on the client");

        var tick = 0;
        var moving = true;
        // Runs on the server's ticks, so the loops below change the world simply by stepping the
        // session.
        time.OnTick += () =>
        {
            if (!moving) return;
            tick++;
            // Moves a sixth of the probes per tick: tick 7 takes indices 1, 7, 13 and so on.
            // States therefore differ from one another only in part.
            for (var i = tick % 6; i < probes.Count; i += 6)
            {
                var p = probes[i];
                p.Transform.Position2D += new Vector2(MathF.Cos(tick * 0.1f + i), MathF.Sin(tick * 0.13f)) * 0.08f;
                p.Transform.RotationZ += 4.5f;
                p.Level.Value = MathF.Sin(tick * 0.05f + i) * 50f;
                if (i % 12 == 0)
                {
                    p.Step(tick);
                    // Records what the client should receive, per probe, for the exact comparison
                    // at the end.
                    calls[p].Add(tick);
                }
            }
            if (tick % 16 == 0) probes[tick % probes.Count].Count.Value = tick;
        };
        session.Step(64);
        Assert.True(client.Client.StateTick > time.Tick - 8, $"the state flows: {client.Client.StateTick} of {time.Tick}");

        relay.LossRate = 1;
        session.Step(6); // what was on its way arrives
        // The last state the client got before the link went silent; the blackout is measured from
        // here.
        var shown = client.Client.StateTick;
        var gone = probes[7];
        server.Server.Despawn(gone.GameObject);
        // Later probes move down one index, which changes which of them make calls. The expected
        // calls are keyed by probe, so they still match.
        probes.Remove(gone);
        calls.Remove(gone);
        // Despawning one probe and spawning another while nothing gets through means the client
        // must learn of both afterwards.
        Spawn(200);
        while (time.Tick < shown + blackoutTicks) session.Step();
        // Shows that the blackout was complete: not one newer state arrived.
        Assert.Equal(shown, client.Client.StateTick);
        if (blackoutTicks > StateHistory.Length) Assert.True(time.Tick - conn.State.Baseline >= StateHistory.Length);

        relay.LossRate = 0.05;
        session.Step(3 * 64);
        // From here the server's objects stand still, and the client must show each as it stands.
        moving = false;
        // Waiting for a state later than this tick ensures that what the client shows was captured
        // after the motion ended.
        var stop = time.Tick;
        session.StepUntil(() => client.Client.StateTick > stop && client.Client.Objects.Count == probes.Count, what: "the client caught up");

        Assert.False(client.Client.Objects.ContainsKey(gone.ObjectId));
        foreach (var probe in probes)
        {
            var seen = client.ClientObject<StateProbe>(probe.ObjectId);
            var where = $"probe {probe.ObjectId}";
            Assert.True(Vector2.Distance(probe.Transform.Position2D, seen.Transform.Position2D) <= PositionSlack, $"{where} at {seen.Transform.Position2D}, server {probe.Transform.Position2D}");
            // DeltaAngle measures round the circle, so 179.999 and -179.999 count as close.
            Assert.True(MathF.Abs(EngineMath.DeltaAngle(probe.Transform.RotationZ, seen.Transform.RotationZ)) <= AngleSlack, $"{where} facing {seen.Transform.RotationZ}, server {probe.Transform.RotationZ}");
            Assert.True(MathF.Abs(probe.Level.Value - seen.Level.Value) <= LevelSlack, $"{where} level {seen.Level.Value}, server {probe.Level.Value}");
            Assert.Equal(probe.Label.Value, seen.Label.Value);
            Assert.Equal(probe.Count.Value, seen.Count.Value);
            // The whole list is compared, so a call that was lost, repeated or out of order fails
            // the test.
            Assert.Equal(calls[probe], seen.Steps);
        }
        // Guards against the lists matching merely because hardly any calls were made.
        Assert.True(calls.Values.Sum(c => c.Count) > 50);
    }
}
