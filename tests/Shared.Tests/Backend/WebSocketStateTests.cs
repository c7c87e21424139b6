/*
 * Checks the connection's state machine alone and then as the client drives it through opening,
 * failing and closing. The machine reports changes through OnStateChanged and warns about
 * unexpected ones without refusing them. The client tests pump the harness until the close is
 * visible, then compare the transitions, the logged status code and the status the backend saw.
 */
using Code.WebSocket;
using QEX.Engine;
using QEX.TestSupport;
using Xunit;
using S = Code.WebSocket.WebSocketConnectionState;

namespace QEX.Shared.Tests.Backend;

public class WebSocketStateTests
{
    public static TheoryData<S, S, bool> Transitions()
    {
        // These six pairs are the whole set of expected transitions. The loops below produce every
        // pair of states, so staying in a state and skipping one, such as Disconnected to
        // Certified, are tested as invalid, and a newly added state is invalid everywhere until it
        // is listed here.
        var expected = new HashSet<(S, S)>
        {
            (S.Disconnected, S.Connecting), (S.Connecting, S.Disconnected), (S.Connecting, S.Connected),
            (S.Connected, S.Disconnected), (S.Connected, S.Certified), (S.Certified, S.Disconnected),
        };
        var data = new TheoryData<S, S, bool>();
        foreach (var from in Enum.GetValues<S>())
            foreach (var to in Enum.GetValues<S>())
                data.Add(from, to, expected.Contains((from, to)));
        return data;
    }

    [Theory]
    [MemberData(nameof(Transitions))]
    public void The_transition_table(S from, S to, bool expected) =>
        Assert.Equal(expected, WebSocketStateMachine.IsValidTransition(from, to));

    [Fact]
    public void An_unexpected_transition_is_applied_with_a_bare_engine_warning()
    {
        using var log = new LogCapture();
        var machine = new WebSocketStateMachine();
        var changes = new List<(S, S)>();
        machine.OnStateChanged += (a, b) => changes.Add((a, b));

        // The jump is applied and warned about once. Repeating the state raises no event, the
        // first Reset returns to Disconnected as a valid change, and the second Reset has nothing
        // to change.
        machine.TransitionTo(S.Certified);
        machine.TransitionTo(S.Certified);
        machine.Reset();
        machine.Reset();

        Assert.Equal([(S.Disconnected, S.Certified), (S.Certified, S.Disconnected)], changes);
        // The whole line is compared, so it must carry no time or caller prefix.
        Assert.Equal([(LogLevel.Warning, "[WebSocketStateMachine] 非预期的状态转换: Disconnected → Certified")], log.Lines);
        Assert.False(machine.CanSend);
    }

    [Fact]
    public void A_backend_close_with_an_error_status_is_a_warning_and_returns_to_disconnected()
    {
        using var h = new BackendHarness();
        var session = h.Connect();
        Assert.True(h.Client.IsOpen);
        Assert.True(h.Client.StateMachine.CanSend);

        // The enum has no member named for 4001, hence the cast.
        BackendHarness.Await(session.CloseAsync((System.Net.WebSockets.WebSocketCloseStatus)4001, "kicked"));
        h.PumpUntil(() => h.Client.StateMachine.CurrentState == S.Disconnected, "the close");

        Assert.Equal((S.Certified, S.Disconnected), h.States[^1]);
        Assert.True(h.Log.Has("[WebSocketClient] 连接关闭，状态码: 4001，消息: kicked", LogLevel.Warning));
        Assert.False(h.Client.IsOpen);
        Assert.False(h.Client.IsCertified);
    }

    [Fact]
    public void A_failed_attempt_goes_from_connecting_back_to_disconnected_and_raises_closed()
    {
        using var h = new BackendHarness(createClient: false);
        // The test expects no listener on port 1 of the loopback address. Passing the harness's
        // world lets PumpUntil drive this client too.
        var client = new WebSocketClient("ws://127.0.0.1:1/ws", "k", 5f, 30f, h.World);
        var states = new List<(S, S)>();
        var closed = 0;
        client.StateMachine.OnStateChanged += (a, b) => states.Add((a, b));
        client.OnClosed += () => closed++;

        client.Open();
        h.PumpUntil(() => closed == 1, "the failed attempt");

        Assert.Equal([(S.Disconnected, S.Connecting), (S.Connecting, S.Disconnected)], states);
        // 1006 is the WebSocket code for a connection that ended without a close frame; it is
        // reported locally and not sent by a peer.
        Assert.True(h.Log.Has("[WebSocketClient] 连接关闭，状态码: 1006", LogLevel.Warning));
    }

    [Fact]
    public void A_backend_that_ignores_the_close_frame_is_dropped_after_the_close_deadline()
    {
        using var h = new BackendHarness(ignoreClientClose: true);
        // The short deadline keeps the test quick, and it shows up as 0.2 s in the logged message.
        h.Client.CloseTimeout = TimeSpan.FromMilliseconds(200);
        var session = h.Connect();
        var closed = 0;
        h.Client.OnClosed += () => closed++;

        h.Client.Close();
        h.PumpUntil(() => closed == 1, "the close");

        Assert.Equal(S.Disconnected, h.Client.StateMachine.CurrentState);
        Assert.True(h.Log.Has("[WebSocketClient] 连接关闭，状态码: 1006，消息: the backend did not answer the close within 0.2 s", LogLevel.Warning));
        // The backend reads the close frame on its own thread, which may come after the client gave up.
        h.PumpUntil(() => session.ClientCloseStatus != null, "the backend read the close");
        // The client sent a normal close frame even though its own log reports 1006 for the
        // missing answer.
        Assert.Equal(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, session.ClientCloseStatus);
    }

    [Fact]
    public void The_client_closing_ends_with_a_normal_close_on_both_sides()
    {
        using var h = new BackendHarness();
        var session = h.Connect();
        var closed = 0;
        h.Client.OnClosed += () => closed++;

        h.Client.Close();
        h.PumpUntil(() => closed == 1, "the close");
        // The client can finish first, so the backend's side is awaited before its recorded status
        // is read.
        BackendHarness.Await(session.Closed);

        Assert.Equal(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, session.ClientCloseStatus);
        Assert.True(h.Log.Has("[WebSocketClient] 连接正常关闭"));
    }
}
