using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace QEX.DevBackend;

/// <summary>
/// A stand-in of the store's account service under "/store/v1/": the SDK's initialisation (client id and
/// token checked), store accounts with salted password hashes, logins that issue access tokens with their
/// scopes, and the compliance answer per user (500 unless scripted; null scripts no answer at all).
/// </summary>
public sealed class StoreService
{
    public const string PathPrefix = "/store/v1/";
    public const int DefaultComplianceCode = 500;

    private readonly ConcurrentDictionary<string, StoreAccount> _accounts = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _openIdByKid = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int?> _compliance = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _complianceRequests = new();

    /// <summary>The store client id and token the SDK must present; empty accepts none.</summary>
    public string ClientId { get; set; } = "";
    public string ClientToken { get; set; } = "";

    /// <summary>User ids the compliance check was started for, in order.</summary>
    public IReadOnlyList<string> ComplianceRequests => _complianceRequests.ToArray();

    public static bool Handles(HttpRequest request) => request.Path.StartsWithSegments(PathPrefix.TrimEnd('/'), StringComparison.Ordinal);

    /// <summary>A store account; without "public_profile" among the scopes its tokens never carry it, whatever is asked.</summary>
    public string AddAccount(string account, string password, IReadOnlyList<string>? grantedScopes = null)
    {
        var openId = "tap-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
        _accounts[account] = new StoreAccount(openId, new SaltedPassword(password), grantedScopes ?? ["public_profile", "user_friends"]);
        return openId;
    }

    /// <summary>The open id of a token this store issued, by its key id.</summary>
    public string? OpenIdOf(string? kid) => kid != null && _openIdByKid.TryGetValue(kid, out var openId) ? openId : null;

    /// <summary>The compliance code for the user; null leaves the request unanswered.</summary>
    public void ScriptCompliance(string userId, int? code) => _compliance[userId] = code;

    public async Task HandleAsync(HttpContext context)
    {
        JsonObject body;
        try
        {
            body = await JsonNode.ParseAsync(context.Request.Body).ConfigureAwait(false) as JsonObject ?? new JsonObject();
        }
        catch (JsonException)
        {
            body = new JsonObject();
        }
        if (Text(body, "client_id") != ClientId || ClientId.Length == 0)
        {
            await AnswerAsync(context, 401, new { success = false, code = 1001, message = "unknown client" }).ConfigureAwait(false);
            return;
        }
        switch (context.Request.Path.Value![PathPrefix.Length..])
        {
            case "init":
                var tokenMatches = CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(Text(body, "client_token") ?? ""), System.Text.Encoding.UTF8.GetBytes(ClientToken));
                await AnswerAsync(context, tokenMatches ? 200 : 401, tokenMatches ? new { success = true } : new { success = false, code = 1002, message = "client token refused" }).ConfigureAwait(false);
                return;
            case "login":
                await LoginAsync(context, body).ConfigureAwait(false);
                return;
            case "compliance":
                await ComplianceAsync(context, Text(body, "user_id") ?? "").ConfigureAwait(false);
                return;
            default:
                context.Response.StatusCode = 404;
                return;
        }
    }

    private async Task LoginAsync(HttpContext context, JsonObject body)
    {
        if (Text(body, "account") is not { } name || !_accounts.TryGetValue(name, out var account) || !account.Password.Matches(Text(body, "password")))
        {
            await AnswerAsync(context, 401, new { success = false, code = 2001, message = "账号或密码错误" }).ConfigureAwait(false);
            return;
        }
        var asked = (body["scopes"] as JsonArray ?? []).Select(s => s?.GetValue<string>()).OfType<string>();
        var kid = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        _openIdByKid[kid] = account.OpenId;
        await AnswerAsync(context, 200, new
        {
            success = true,
            data = new
            {
                openId = account.OpenId,
                accessToken = new
                {
                    kid,
                    tokenType = "mac",
                    macKey = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
                    macAlgorithm = "hmac-sha-1",
                    scopes = asked.Intersect(account.Scopes, StringComparer.Ordinal).ToArray(),
                },
            },
        }).ConfigureAwait(false);
    }

    private async Task ComplianceAsync(HttpContext context, string userId)
    {
        _complianceRequests.Enqueue(userId);
        var code = _compliance.TryGetValue(userId, out var scripted) ? scripted : DefaultComplianceCode;
        if (code == null)
        {
            // No answer: hold the request until the client gives up.
            try { await Task.Delay(Timeout.Infinite, context.RequestAborted).ConfigureAwait(false); }
            catch (OperationCanceledException) { }
            return;
        }
        await AnswerAsync(context, 200, new { code }).ConfigureAwait(false);
    }

    private static Task AnswerAsync(HttpContext context, int status, object answer)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        return context.Response.WriteAsync(JsonSerializer.Serialize(answer, BackendWire.Json));
    }

    private static string? Text(JsonObject body, string name) => body[name] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    private sealed record StoreAccount(string OpenId, SaltedPassword Password, IReadOnlyList<string> Scopes);
}
