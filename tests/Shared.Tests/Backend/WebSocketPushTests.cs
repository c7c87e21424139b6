/*
 * Exercises messages the backend sends unasked: decoding them into typed handlers, replacing and
 * disposing subscriptions, and surviving bad input. Each test connects a session, subscribes on
 * the client, pushes frames from the session and pumps until their effect shows. One command has
 * one handler at a time, and a failure in a frame or handler must leave the connection and later
 * pushes working.
 */
using Code.ApiEntity;
using Code.WebSocket;
using QEX.Engine;
using Xunit;

namespace QEX.Shared.Tests.Backend;

public class WebSocketPushTests
{
    [Fact]
    public void Typed_pushes_decode_each_parameter_and_missing_ones_are_empty()
    {
        using var h = new BackendHarness();
        var session = h.Connect();
        var got = new List<(List<InventoryItemInfo> Items, int Pages, bool Flag)>();
        h.Client.Subscribe<List<InventoryItemInfo>, int, bool>("UpdateInventory", (items, pages, flag) => got.Add((items, pages, flag)));

        BackendHarness.Await(session.PushAsync("UpdateInventory", """[{"itemUniqueId":"u1","wearValue":0.25}]""", "3", "TRUE"));
        // Only the first of three parameters is sent, so the handler gets an empty list, 0 and
        // false.
        BackendHarness.Await(session.PushAsync("UpdateInventory", "[]"));
        h.PumpUntil(() => got.Count == 2, "two pushes");

        Assert.Equal(("u1", 0.25, 3, true), (got[0].Items[0].itemUniqueId, got[0].Items[0].wearValue, got[0].Pages, got[0].Flag));
        Assert.Equal((0, 0, false), (got[1].Items.Count, got[1].Pages, got[1].Flag));
    }

    [Fact]
    public void The_last_subscriber_wins_and_disposing_an_older_subscription_keeps_the_newer_handler()
    {
        using var h = new BackendHarness();
        var session = h.Connect();
        var calls = new List<string>();
        var older = h.Client.Subscribe("Ping", () => calls.Add("older"));
        var newer = h.Client.Subscribe("Ping", () => calls.Add("newer"));

        Push(h, session, "Ping");
        // Disposing a subscription may remove only its own handler. The older one is already
        // replaced, so "newer" answers the second push as well.
        older.Dispose();
        Push(h, session, "Ping");
        newer.Dispose();
        newer.Dispose();
        var again = h.Client.Subscribe("Ping", () => calls.Add("again"));
        // A third dispose of the same subscription comes after "again" took the command over and
        // must not remove it. The last push finds no handler, which leaves three calls in all.
        newer.Dispose();
        Push(h, session, "Ping");
        again.Dispose();
        Push(h, session, "Ping");

        Assert.Equal(["newer", "newer", "again"], calls);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_stays_registered_while_unknown_pushes_are_ignored()
    {
        using var h = new BackendHarness();
        var session = h.Connect();
        var values = new List<int>();
        h.Client.Subscribe<int>("Number", values.Add);

        BackendHarness.Await(session.PushAsync("Number", "not a number"));
        BackendHarness.Await(session.PushAsync("Nobody", "1"));
        // With no parameters at all the int cannot be decoded, so this counts as the second logged
        // failure after "not a number".
        BackendHarness.Await(session.SendRawAsync("""{"command":"Number"}"""));
        BackendHarness.Await(session.PushAsync("Number", "8"));
        h.PumpUntil(() => values.Count == 1, "the good push");

        Assert.Equal([8], values);
        Assert.Equal(2, h.Log.Count("[WebSocketMessageRouter] 分发回调 'Number' 时出错: "));
        // Info lines are exempt because the received frame itself is logged with its command name.
        Assert.DoesNotContain(h.Log.Lines, l => l.Level != LogLevel.Info && l.Text.Contains("Nobody"));
    }

    [Fact]
    public void A_subscription_collector_releases_what_it_tracked_once()
    {
        using var h = new BackendHarness();
        var session = h.Connect();
        var calls = 0;
        var collector = new SubscriptionCollector();
        collector.Track(h.Client.Subscribe("A", () => calls++));
        collector.Track(h.Client.Subscribe<string>("B", _ => calls++));

        Push(h, session, "A");
        collector.Dispose();
        // Tracking still works after a dispose, but the second dispose does not release this
        // subscription. The count is therefore 1 for the first A and 1 for C, and the caller has
        // to dispose it.
        var late = collector.Track(h.Client.Subscribe("C", () => calls++));
        collector.Dispose();
        Push(h, session, "A");
        // No pump is needed here: the push of C below waits for its own frame, which arrives after
        // this one.
        BackendHarness.Await(session.PushAsync("B", "x"));
        Push(h, session, "C");

        Assert.Equal(2, calls);
        late.Dispose();
    }

    [Fact]
    public void Frames_that_are_null_not_json_or_without_command_are_logged_and_dropped()
    {
        using var h = new BackendHarness();
        var session = h.Connect();
        var pings = 0;
        h.Client.Subscribe("Ping", () => pings++);

        // JSON null, broken text, a missing command, an array instead of an object and an empty
        // command each give one parse failure. The Ping afterwards shows that the connection
        // outlives them.
        foreach (var frame in new[] { "null", "not json {", """{"id":3}""", "[1,2]", """{"command":""}""" })
            BackendHarness.Await(session.SendRawAsync(frame));
        Push(h, session, "Ping");

        Assert.Equal(1, pings);
        Assert.Equal(5, h.Log.Count("[WebSocketClient] 消息解析失败: "));
        Assert.True(h.Log.Has("[WebSocketClient] 收到消息: not json {"));
    }

    /// <summary>Pushes and pumps until the client has logged the frame, so it has been handled.</summary>
    private static void Push(BackendHarness h, QEX.DevBackend.BackendSession session, string command)
    {
        // The log keeps earlier frames, so the count before the push is the baseline; without it a
        // repeated command would seem handled at once.
        var before = h.Log.Count("\"command\":\"" + command + "\"");
        BackendHarness.Await(session.PushAsync(command));
        h.PumpUntil(() => h.Log.Count("\"command\":\"" + command + "\"") > before, "the push " + command);
    }
}
