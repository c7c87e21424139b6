/*
 * Covers what the client writes to its log about frames it sends and receives, and that
 * credentials stay out of it. Two tests connect a client to a backend session through the harness,
 * exchange frames and then search the collected lines, while the third hands frames straight to
 * BackendLogRedactor. Masking concerns the log text only, so the subscribed handlers must still
 * receive the real tokens.
 */
using Code.ApiEntity;
using Code.WebSocket;
using Xunit;

namespace QEX.Shared.Tests.Backend;

public class WebSocketLoggingTests
{
    [Fact]
    public void Sends_are_logged_with_their_texts_except_credential_commands_and_heartbeats()
    {
        using var h = new BackendHarness();
        var session = h.Connect();

        h.Client.Send("GiftResolve", 17L, false, null, "x");
        foreach (var command in new[] { "LoginWithTapTap", "BindWithTapTap", "RegisterWithTapTap", "AuthToken" })
            h.Client.Send(command, "secret-" + command);
        h.Flush(session);

        Assert.True(h.Log.Has("[WebSocketClient] 发送 GiftResolve，参数: 17, False, null, x"));
        // ResponseCertification is not sent by this test; it comes from connecting. EndsWith
        // proves that nothing, not even a parameter label, follows these command names.
        foreach (var command in new[] { "LoginWithTapTap", "BindWithTapTap", "RegisterWithTapTap", "AuthToken", "ResponseCertification" })
            Assert.Contains(h.Log.Lines, l => l.Text.EndsWith("[WebSocketClient] 发送 " + command, StringComparison.Ordinal));
        Assert.DoesNotContain(h.Log.Lines, l => l.Text.Contains("secret-"));
    }

    [Fact]
    public void Received_frames_are_logged_with_tokens_passwords_and_identity_numbers_masked()
    {
        using var h = new BackendHarness();
        h.Server.SetReply("AuthToken", _ => ["""{"id":1,"token":"reply-token"}"""]);
        var session = h.Connect();
        GameMatchInfo? match = null;
        PlayerMetaInfo? login = null;
        PlayerMetaInfo? checkedPlayer = null;
        h.Client.Subscribe<GameMatchInfo>("ServerGameMatchInfo", m => match = m);
        h.Client.Subscribe<PlayerMetaInfo>("LoginSuccess", p => login = p);
        h.Client.Subscribe<string, string>("Odd", (_, _) => { });

        BackendHarness.Await(session.PushAsync("ServerGameMatchInfo",
            """{"matchId":"m1","teamAlphaPlayers":[{"id":5,"token":"match-token"}],"observers":[]}"""));
        BackendHarness.Await(session.PushAsync("LoginSuccess", """{"id":9,"token":"login-token"}"""));
        BackendHarness.Await(session.PushAsync("Odd", """{"password":"pw-1","IdCardNumber":"110101"}""", "plain"));
        // This frame is cut off before its array and object close, so it cannot be parsed and its
        // token has to be masked in the raw text.
        BackendHarness.Await(session.SendRawAsync("""{"command":"Broken","parameters":["{\"token\":\"raw-token\"}" """));
        h.Client.Request<PlayerMetaInfo>("AuthToken", p => checkedPlayer = p, "join-token");
        // The reply travels behind the frames pushed above, so once it is handled the other
        // handlers have run and their fields are set.
        h.PumpUntil(() => checkedPlayer != null, "the token check");

        Assert.Equal("match-token", match!.teamAlphaPlayers![0].token);
        Assert.Equal("login-token", login!.token);
        Assert.Equal("reply-token", checkedPlayer!.token);
        Assert.True(h.Log.Has("[WebSocketClient] 收到消息: LoginSuccess (id: none)"));
        Assert.True(h.Log.Has("[WebSocketClient] 收到消息: CompletedRpc (id: "));
        // Parameters are JSON texts inside a JSON frame, so the quotes of the masked field appear
        // in the log with a backslash before each.
        Assert.True(h.Log.Has("\\\"token\\\":\\\"***\\\""));
        foreach (var secret in new[] { "match-token", "login-token", "reply-token", "join-token", "pw-1", "110101", "raw-token" })
            Assert.DoesNotContain(h.Log.Lines, l => l.Text.Contains(secret));
    }

    /// <summary>
    /// The rows cover an object in a parameter, a differently cased key inside an array, a
    /// parameter that is not valid JSON, a bare number, a broken frame and a lone surrogate escape.
    /// Text without a credential key, such as "plain token", stays as it is, and so do spacing and
    /// escapes.
    /// </summary>
    [Theory]
    [InlineData("""{"command":"X","parameters":["{\"token\":\"abc\",\"n\":1}"]}""", """{"command":"X","parameters":["{\"token\":\"***\",\"n\":1}"]}""")]
    [InlineData("""{"command":"X","parameters":["[{\"a\":{\"Password\":\"p\"}}]","plain token"]}""", """{"command":"X","parameters":["[{\"a\":{\"Password\":\"***\"}}]","plain token"]}""")]
    [InlineData("""{"command":"X","parameters":["{not json \"token\":\"abc\""]}""", """{"command":"X","parameters":["{not json \"token\":\"***\""]}""")]
    [InlineData("""{"command":"X","parameters":["5"]}""", """{"command":"X","parameters":["5"]}""")]
    [InlineData("""broken {"idCardNumber": "1234"}""", """broken {"idCardNumber": "***"}""")]
    [InlineData("""{"command":"X","parameters":["[\ud800]"],"token":"t1"}""", """{"command":"X","parameters":["[\ud800]"],"token":"***"}""")]
    public void The_redactor_masks_credential_values_at_any_depth(string frame, string expected) =>
        Assert.Equal(expected, BackendLogRedactor.Redact(frame));
}
