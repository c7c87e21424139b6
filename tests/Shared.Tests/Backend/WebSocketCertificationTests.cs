/*
 * Checks the certification handshake: the backend sends a number, the client answers with a digest
 * made from the shared key and that number, and its state moves on to Certified. BackendHarness
 * provides the backend, the client and a stepped world; Connect returns the backend's session once
 * the handshake is done. The tests then compare what the session received with the client's state
 * and log, including the cases in which no answer may be sent.
 */
using QEX.DevBackend;
using QEX.Engine;
using Xunit;
using S = Code.WebSocket.WebSocketConnectionState;

namespace QEX.Shared.Tests.Backend;

public class WebSocketCertificationTests
{
    [Theory]
    [InlineData(123456789)]
    [InlineData(-42)]
    [InlineData(0)]
    public void Answers_the_challenge_with_md5_of_md5_key_and_number_and_gets_certified(int challenge)
    {
        using var h = new BackendHarness(challenge: challenge);
        var opened = 0;
        var certified = 0;
        h.Client.OnOpened += () => opened++;
        h.Client.OnCertified += () => certified++;

        var session = h.Connect();

        // The answer must be the first message of the session, and it takes id 0, so later
        // messages count on from 1.
        var answer = session.Received[0];
        Assert.Equal((0, "ResponseCertification"), (answer.Id, answer.Command));
        Assert.Equal([BackendWire.ExpectedAnswer(BackendHarness.Key, challenge)], answer.Texts());
        // The digest is sent as 32 lowercase hex digits.
        Assert.Matches("^[0-9a-f]{32}$", answer.Parameters![0]);
        Assert.True(session.IsCertified);
        Assert.Equal((1, 1), (opened, certified));
        Assert.Equal([(S.Disconnected, S.Connecting), (S.Connecting, S.Connected), (S.Connected, S.Certified)], h.States);

        // The number is logged; the key and the answer never are.
        Assert.True(h.Log.Has("[WebSocketAuthenticator] 收到认证挑战: " + challenge));
        Assert.True(h.Log.Has("[WebSocketAuthenticator] 认证成功"));
        Assert.True(h.Log.Has("[WebSocketClient] 发送 ResponseCertification"));
        Assert.DoesNotContain(h.Log.Lines, l => l.Text.Contains(BackendHarness.Key) || l.Text.Contains(answer.Parameters[0]!));
    }

    [Fact]
    public void A_challenge_while_certified_is_not_answered()
    {
        using var h = new BackendHarness(challenge: 5);
        var session = h.Connect();

        BackendHarness.Await(session.ChallengeAsync(6));
        h.PumpUntil(() => h.Log.Has("[WebSocketAuthenticator] 已认证，忽略挑战请求", LogLevel.Warning), "the ignored challenge");
        // Flush returns what the session has received, so a second answer would be in the list.
        var received = h.Flush(session);

        Assert.Single(received, e => e.Command == "ResponseCertification");
        Assert.True(h.Client.IsCertified);
    }

    [Fact]
    public void An_empty_key_answers_nothing_and_the_connection_stays_connected_without_heartbeat()
    {
        using var h = new BackendHarness(clientKey: "");
        h.Client.Open();
        h.PumpUntil(() => h.Log.Has("[WebSocketAuthenticator] 密钥为空，无法认证", LogLevel.Error), "the empty-key error");
        var session = h.Session();

        // Twelve seconds would hold two heartbeats at five-second intervals if they ran without
        // certification.
        h.Step(12f);
        var received = h.Flush(session);

        // The probe has id 0 and stands alone, so neither an answer nor a heartbeat went out
        // before it.
        Assert.Equal([(0, "Probe")], received.Select(e => (e.Id, e.Command)));
        Assert.Equal(S.Connected, h.Client.StateMachine.CurrentState);
        Assert.False(h.Client.IsCertified);
    }

    [Fact]
    public void Certification_is_repeated_after_a_reopen()
    {
        using var h = new BackendHarness();
        var first = h.Connect();
        BackendHarness.Await(first.CloseAsync());
        // The client learns of the close only as frames run, so the test waits for its state
        // before connecting again.
        h.PumpUntil(() => h.Client.StateMachine.CurrentState == S.Disconnected, "the close");
        Assert.False(h.Client.IsCertified);

        // The backend keeps the closed session in its list, so the new one has index 1.
        var second = h.Connect(sessionIndex: 1);

        Assert.True(second.IsCertified);
        Assert.Equal(S.Certified, h.Client.StateMachine.CurrentState);
    }
}
