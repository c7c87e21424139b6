/*
 * Checks WebSocketConnection, the component that owns the backend socket, from waking through
 * opening, closing and reopening to its destruction, along with the warning about unencrypted
 * addresses. ConnectionHarness creates the component on an inactive object, sets its fields and
 * then activates it, so the configuration is in place when it wakes. Tests call Open, run frames
 * until an event or state arrives, and compare the component's events with the sessions the
 * backend saw.
 */
using Code.WebSocket;
using Manager;
using QEX.Engine;
using Xunit;

namespace QEX.Shared.Tests.Backend;

public class WebSocketConnectionTests
{
    [Fact]
    public void Waking_opens_nothing_and_two_opens_in_one_frame_make_one_socket()
    {
        using var h = new ConnectionHarness();
        Assert.True(h.Connection.openOnAwake);
        // A whole second passes with openOnAwake set and the state stays Disconnected: only a call
        // to Open connects.
        h.Backend.Step(1f);
        Assert.Equal(WebSocketConnectionState.Disconnected, h.Connection.State);
        Assert.Same(h.Connection, WebSocketConnection.Instance);

        var opened = 0;
        var certified = 0;
        h.Connection.onOpened += () => opened++;
        h.Connection.onCertified += () => certified++;
        // The second call comes while the first attempt is still under way, and the third after
        // certification. Neither may create another socket or raise the events again.
        h.Connection.Open();
        h.Connection.Open();
        h.Backend.PumpUntil(() => h.Connection.IsCertified, "certification");
        h.Connection.Open();
        var received = h.Flush(h.Backend.Session());

        Assert.Single(h.Backend.Server.Sessions);
        Assert.Equal((1, 1), (opened, certified));
        Assert.True(h.Connection.isConnectedBefore);
        // The certification answer took id 0, so the probe has id 1; a repeated handshake would
        // have pushed it higher.
        Assert.Equal(1, received[^1].Id);
    }

    [Fact]
    public void A_failed_first_attempt_leaves_connected_before_false_and_open_works_again()
    {
        using var h = new ConnectionHarness(uri: "ws://127.0.0.1:1/ws");
        var closed = 0;
        h.Connection.onClosed += () => closed++;

        h.Connection.Open();
        // A failed attempt raises onClosed although the socket never opened, so listeners cannot
        // take that event as proof of an earlier connection.
        h.Backend.PumpUntil(() => closed == 1, "the failed attempt");
        Assert.False(h.Connection.isConnectedBefore);
        h.Connection.Open();
        h.Backend.PumpUntil(() => closed == 2, "the second failed attempt");

        Assert.Equal(2, h.Backend.Log.Count("[WebSocketClient] 正在打开连接"));
    }

    [Fact]
    public void The_connection_drives_the_heartbeat_and_stays_connected_before_after_a_close()
    {
        using var h = new ConnectionHarness();
        var session = h.Certify();
        var closed = 0;
        h.Connection.onClosed += () => closed++;

        // One full interval of the harness's default five seconds makes a heartbeat due.
        h.Backend.Step(5f);
        BackendHarness.Await(session.WaitForCommandAsync("HeartBeat"));
        BackendHarness.Await(session.CloseAsync());
        h.Backend.PumpUntil(() => closed == 1, "the close");

        Assert.True(h.Connection.isConnectedBefore);
        Assert.False(h.Connection.IsOpen);
    }

    [Fact]
    public void Reopening_before_the_old_close_arrived_closes_it_first_and_the_new_socket_is_certified()
    {
        using var h = new ConnectionHarness();
        // Keeps the Slow request unanswered, so it is still pending when its socket closes.
        h.Backend.Server.HoldReplies("Slow");
        var first = h.Certify();
        var closed = 0;
        var slowAnswered = false;
        h.Connection.onClosed += () => closed++;
        h.Connection.Request("Slow", () => slowAnswered = true);

        BackendHarness.Await(first.CloseAsync());
        // No frames run here, so the socket is already closed while the component has not yet
        // raised onClosed. That is the state in which Open is called next.
        h.Backend.WaitWithoutFrames(() => !h.Connection.IsOpen, "the socket to take the backend's close");
        h.Connection.Open();
        // Open itself finishes the old connection: onClosed has been raised and the certification
        // dropped by the time it returns.
        Assert.Equal(1, closed);
        Assert.False(h.Connection.IsCertified);

        var second = h.Backend.Session(1);
        h.Backend.PumpUntil(() => second.IsCertified && h.Connection.IsCertified, "certification of the new socket");
        var replied = false;
        h.Connection.Request("Ping", () => replied = true);
        h.Backend.PumpUntil(() => replied, "the reply on the new socket");

        // Gives a Slow request that was still pending 31 seconds to time out. It must have been
        // dropped with its socket, without a callback or a timeout in the log, and onClosed must
        // not come a second time.
        h.Backend.Step(31f);
        Assert.Equal(1, closed);
        Assert.False(slowAnswered || h.Backend.Log.Has("超时"));
        Assert.False(h.Backend.Log.Has("[WebSocketAuthenticator] 已认证，忽略挑战请求"));
        Assert.Equal(2, h.Backend.Server.Sessions.Count);
    }

    [Fact]
    public void Destroying_the_connection_closes_its_socket_normally()
    {
        using var h = new ConnectionHarness();
        var session = h.Certify();

        EngineObject.Destroy(h.Connection.GameObject);
        // A step of zero seconds runs a frame without moving the time on, which lets the requested
        // destruction take effect.
        h.Backend.Step(0f);
        BackendHarness.Await(session.Closed);

        Assert.Equal(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, session.ClientCloseStatus);
        Assert.Null(WebSocketConnection.Instance);
    }

    [Fact]
    public void A_heartbeat_interval_of_zero_is_refused_with_a_clear_error()
    {
        using var h = new ConnectionHarness(heartBeatInterval: 0f);
        // The error is logged when the component wakes, before any call to Open.
        Assert.True(h.Backend.Log.Has("[WebSocketConnection] 后端连接配置无效: The heartbeat interval must be greater than zero seconds.", LogLevel.Error));

        h.Connection.Open();
        h.Backend.Step(1f);

        // Without a valid configuration Open only logs an error, while Send throws, and the
        // backend sees no session.
        Assert.True(h.Backend.Log.Has("[WebSocketConnection] 后端连接未配置，无法打开", LogLevel.Error));
        Assert.Throws<InvalidOperationException>(() => h.Connection.Send("X"));
        Assert.Empty(h.Backend.Server.Sessions);
    }

    /// <summary>
    /// Only the plain ws scheme to a host other than the local machine counts. The name localhost
    /// and the loopback addresses of IPv4 and IPv6 are exempt, and a text that is no URI gives
    /// false and not an exception.
    /// </summary>
    [Theory]
    [InlineData("ws://backend.example.com/ws", true)]
    [InlineData("ws://10.0.0.5:8080/ws", true)]
    [InlineData("wss://backend.example.com/ws", false)]
    [InlineData("ws://127.0.0.1:8080/ws", false)]
    [InlineData("ws://localhost/ws", false)]
    [InlineData("ws://[::1]:80/ws", false)]
    [InlineData("not a uri", false)]
    public void Plain_ws_to_another_host_sends_credentials_in_clear(string uri, bool warned) =>
        Assert.Equal(warned, BackendUriPolicy.SendsCredentialsInClear(uri));

    [Fact]
    public void A_plain_remote_address_is_warned_about_and_the_key_never_logged()
    {
        // The block form disposes the first harness, and with it the process-wide instance and the
        // current world, before the second is created. The warning appears without Open being
        // called.
        using (var remote = new ConnectionHarness(uri: "ws://backend.example.com/ws"))
            Assert.True(remote.Backend.Log.Has("明文传输: ws://backend.example.com/ws", LogLevel.Warning));

        using var local = new ConnectionHarness();
        local.Certify();
        Assert.False(local.Backend.Log.Has("明文传输"));
        Assert.DoesNotContain(local.Backend.Log.Lines, l => l.Text.Contains(BackendHarness.Key));
    }
}
