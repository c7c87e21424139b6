/*
 * Checks when heartbeats are sent, first through a connected client in a stepped world and then on
 * WebSocketHeartbeat alone. The timer adds up the time of each frame while it is enabled, fires
 * once for every full interval and keeps the remainder. Certification enables it, and a close
 * stops and clears it. Message ids and the backend's received list show how many beats really went
 * out.
 */
using Code.WebSocket;
using Xunit;

namespace QEX.Shared.Tests.Backend;

public class WebSocketHeartbeatTests
{
    [Fact]
    public void Heartbeats_every_five_seconds_two_for_a_twelve_second_frame_and_the_rest_is_kept()
    {
        using var h = new BackendHarness();
        var session = h.Connect();

        // Two intervals of 5 fit into 12 seconds, so two beats go out in one frame and 2 seconds
        // remain.
        h.Step(12f);
        var beats = BackendHarness.Await(session.WaitForCommandAsync("HeartBeat", 2));
        Assert.Equal([1, 2], beats.Select(b => b.Id!.Value));
        Assert.All(beats, b => Assert.Empty(b.Texts()));

        // 2 + 2.5 = 4.5 seconds, still short of an interval. The next half second completes it.
        h.Step(2.5f);
        Assert.Equal(2, h.Flush(session).Count(e => e.Command == "HeartBeat"));

        h.Step(0.5f);
        var third = BackendHarness.Await(session.WaitForCommandAsync("HeartBeat", 3))[2];
        // Ids are shared by all messages: the answer took 0, the first beats 1 and 2, and the
        // probe sent by Flush 3.
        Assert.Equal(4, third.Id);

        Assert.False(h.Log.Has("HeartBeat"));
    }

    [Fact]
    public void No_heartbeat_before_certification_nor_while_the_time_scale_is_zero()
    {
        using var h = new BackendHarness(challenge: 1);
        // Time that passes before connecting must not count towards the first beat.
        h.Step(20f);
        var session = h.Connect();

        // The heartbeat runs on scaled time, so 60 seconds at scale 0 add nothing.
        h.World.Time.TimeScale = 0f;
        h.Step(60f);
        var received = h.Flush(session);

        Assert.DoesNotContain(received, e => e.Command == "HeartBeat");
        h.World.Time.TimeScale = 1f;
        h.Step(5f);
        Assert.Single(BackendHarness.Await(session.WaitForCommandAsync("HeartBeat")));
    }

    [Fact]
    public void The_heartbeat_stops_and_restarts_from_zero_after_a_close()
    {
        using var h = new BackendHarness();
        var first = h.Connect();
        // These 4 seconds are lost with the connection. If they were kept, the 4 seconds after the
        // reopen would make 8 and send a beat too early.
        h.Step(4f);
        BackendHarness.Await(first.CloseAsync());
        h.PumpUntil(() => h.Client.StateMachine.CurrentState == WebSocketConnectionState.Disconnected, "the close");
        h.Step(10f);

        var second = h.Connect(sessionIndex: 1);
        h.Step(4f);
        Assert.DoesNotContain(h.Flush(second), e => e.Command == "HeartBeat");
        h.Step(1f);
        BackendHarness.Await(second.WaitForCommandAsync("HeartBeat"));
        Assert.DoesNotContain(first.Received, e => e.Command == "HeartBeat");
    }

    /// <summary>
    /// NaN is listed because a test for "zero or less" is false for it; only requiring the value to
    /// be greater than zero refuses it.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    public void An_interval_of_zero_or_less_is_refused(float interval)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new WebSocketHeartbeat(interval));
        Assert.Contains("greater than zero", e.Message);
        // The client refuses the same values when it is constructed, before any connection is
        // tried.
        Assert.Throws<ArgumentOutOfRangeException>(() => new WebSocketClient("ws://127.0.0.1:1/ws", "k", interval, 30f, new QEX.Engine.EngineWorld()));
    }

    [Fact]
    public void A_disabled_heartbeat_accumulates_nothing()
    {
        var beats = 0;
        var heartbeat = new WebSocketHeartbeat(5f);
        heartbeat.OnHeartbeatRequired += () => beats++;
        // These 4 seconds pass while the timer is still disabled, as it is after construction, and
        // are not counted.
        heartbeat.Update(4f);
        heartbeat.Enabled = true;
        heartbeat.Update(4f);
        // Switching off and on again clears the 4 seconds gathered so far. The next 4 therefore
        // stay below 5, and only the last second brings the beat.
        heartbeat.Enabled = false;
        heartbeat.Enabled = true;
        heartbeat.Update(4f);
        Assert.Equal(0, beats);
        heartbeat.Update(1f);
        Assert.Equal(1, beats);
    }
}
