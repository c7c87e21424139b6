/*
 * Follows requests from the id they are given to their reply, timeout or loss. Replies find their
 * callback by id, and each pending entry ends once: by a reply, by 30 seconds of scaled time, or
 * by the connection closing. HoldReplies keeps the backend silent so that a test can answer by
 * hand, late or not at all, and Step moves the world's time forward without real waiting.
 */
using Code.ApiEntity;
using Code.WebSocket;
using QEX.Engine;
using Xunit;

namespace QEX.Shared.Tests.Backend;

public class WebSocketRequestTests
{
    [Fact]
    public void Replies_are_matched_by_id_whatever_their_order()
    {
        using var h = new BackendHarness();
        h.Server.HoldReplies("Lookup");
        var session = h.Connect();
        var results = new List<(string Who, int Value)>();
        PlayerMetaInfo? player = null;

        h.Client.Request<int>("Lookup", v => results.Add(("a", v)), "a");
        h.Client.Request<int>("Lookup", v => results.Add(("b", v)), "b");
        h.Client.Request<PlayerMetaInfo>("Lookup", p => player = p, "c");
        var held = BackendHarness.Await(session.WaitForCommandAsync("Lookup", 3));

        // The replies go out in the reverse order of the requests, so matching by position would
        // give "a" the wrong value.
        BackendHarness.Await(session.ReplyAsync(held[2].Id, """{"id":7,"nickname":"七","token":"t"}"""));
        BackendHarness.Await(session.ReplyAsync(held[1].Id, "20"));
        BackendHarness.Await(session.ReplyAsync(held[0].Id, "10"));
        // The player's reply was sent first, so it has been handled by the time both numbers are
        // in.
        h.PumpUntil(() => results.Count == 2, "both replies");

        Assert.Equal([("b", 20), ("a", 10)], results);
        Assert.Equal((7L, "七"), (player!.id, player.nickname));
    }

    [Fact]
    public void Ids_start_at_zero_rise_by_one_per_envelope_and_survive_a_reopen()
    {
        using var h = new BackendHarness();
        var first = h.Connect();
        // Connecting already used id 0 for ResponseCertification, so the first send here gets 1.
        Assert.Equal(1, h.Client.Send("Plain", 1));
        h.Client.Request("Ask", null);
        // Five seconds of stepped time make the heartbeat due, and it draws its id from the same
        // counter.
        h.Step(5f);
        BackendHarness.Await(first.WaitForCommandAsync("HeartBeat"));
        Assert.Equal([0, 1, 2, 3], first.Received.Select(e => e.Id!.Value));
        Assert.Equal(["ResponseCertification", "Plain", "Ask", "HeartBeat"], first.Received.Select(e => e.Command));

        BackendHarness.Await(first.CloseAsync());
        h.PumpUntil(() => !h.Client.IsCertified && h.Client.StateMachine.CurrentState == WebSocketConnectionState.Disconnected, "the close");
        var second = h.Connect(sessionIndex: 1);
        h.Flush(second);

        // The counter goes on from 3 after the reopen instead of starting over, so an id from the
        // first connection is not used again on the second.
        Assert.Equal([4, 5], second.Received.Select(e => e.Id!.Value));
    }

    [Fact]
    public void A_request_times_out_after_thirty_scaled_seconds_and_its_late_reply_is_unknown()
    {
        using var h = new BackendHarness();
        h.Server.HoldReplies("Slow");
        var session = h.Connect();
        var called = false;
        h.Client.Request("Slow", () => called = true);
        var id = BackendHarness.Await(session.WaitForCommandAsync("Slow"))[0].Id!.Value;

        // With a time scale of 0 the 100 seconds add nothing to the request's age. After that 29.5
        // seconds are still too few, and the next 0.5 reaches exactly 30, which is enough to time
        // out.
        h.World.Time.TimeScale = 0f;
        h.Step(100f);
        h.World.Time.TimeScale = 1f;
        h.Step(29.5f);
        Assert.False(h.Log.Has("超时"));
        h.Step(0.5f);
        Assert.True(h.Log.Has($"[WebSocketRequestManager] 请求 {id} 超时（30秒），回调已丢弃", LogLevel.Warning));

        // The timeout removed the entry, so the reply finds no callback and is only logged.
        BackendHarness.Await(session.ReplyAsync(id));
        var unknown = $"[WebSocketRequestManager] 收到未知消息 ID 的响应: {id}";
        h.PumpUntil(() => h.Log.Has(unknown), "the late reply");

        Assert.True(h.Log.IndexOf("超时") < h.Log.IndexOf(unknown));
        Assert.False(called);
    }

    [Fact]
    public void A_close_with_pending_requests_runs_none_of_them_and_times_none_out()
    {
        using var h = new BackendHarness();
        h.Server.HoldReplies("Slow");
        var session = h.Connect();
        var calls = 0;
        var closed = 0;
        h.Client.OnClosed += () => closed++;
        for (var i = 0; i < 3; i++) h.Client.Request("Slow", () => calls++);
        BackendHarness.Await(session.WaitForCommandAsync("Slow", 3));

        BackendHarness.Await(session.CloseAsync());
        h.PumpUntil(() => closed == 1, "the close");
        // Sixty seconds is twice the limit, so an entry that survived the close would have logged
        // a timeout by now.
        h.Step(60f);

        Assert.Equal(0, calls);
        Assert.False(h.Log.Has("超时"));
        Assert.True(h.Log.Has("[WebSocketClient] 连接正常关闭", LogLevel.Info));
        Assert.Equal(WebSocketConnectionState.Disconnected, h.Client.StateMachine.CurrentState);
    }

    [Fact]
    public void A_missing_callback_still_waits_and_times_out()
    {
        using var h = new BackendHarness();
        h.Server.HoldReplies("Slow");
        h.Connect();
        // A null callback still registers a pending entry; otherwise no timeout would be logged.
        h.Client.Request<int>("Slow", null);
        h.Step(30f);
        Assert.True(h.Log.Has("超时（30秒）"));
    }

    [Fact]
    public void Failures_inside_replies_are_logged_and_the_entry_is_gone()
    {
        using var h = new BackendHarness();
        // The reply echoes the first parameter of the request, so "abc" fails to decode as an int
        // while 5 succeeds.
        h.Server.SetReply("Number", e => [e.Parameters![0]]);
        h.Server.SetReply("Throws", _ => []);
        var session = h.Connect();
        var numbers = new List<int>();

        h.Client.Request<int>("Number", numbers.Add, "abc");
        h.Client.Request("Throws", () => throw new InvalidOperationException("boom in callback"));
        h.Client.Request<int>("Number", numbers.Add, 5);
        h.PumpUntil(() => numbers.Count == 1, "the good reply");
        BackendHarness.Await(session.SendRawAsync("""{"command":"CompletedRpc","parameters":[]}"""));
        h.PumpUntil(() => h.Log.Has("[WebSocketClient] CompletedRpc 缺少 id", LogLevel.Warning), "the reply without id");
        // Stepping past the limit shows that the entries were removed even though decoding or the
        // callback failed.
        h.Step(31f);

        Assert.Equal([5], numbers);
        Assert.Equal(2, h.Log.Count("[WebSocketRequestManager] 响应回调执行出错: "));
        Assert.True(h.Log.Has("boom in callback"));
        Assert.False(h.Log.Has("超时"));
    }

    [Fact]
    public void A_send_without_socket_uses_its_id_and_a_request_times_out()
    {
        using var h = new BackendHarness(createClient: true);
        // Ids are spent even without a socket: this send takes 0 and the request 1. Neither is
        // delivered later, as the first envelope the session receives has id 2.
        Assert.Equal(0, h.Client.Send("Early"));
        h.Client.Request("Early", null);
        h.Step(30f);
        Assert.True(h.Log.Has("[WebSocketRequestManager] 请求 1 超时（30秒），回调已丢弃"));
        var session = h.Connect();
        Assert.Equal(2, session.Received[0].Id);
    }
}
