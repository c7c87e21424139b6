/*
 * Turns signed HTTP reports of watched videos into rewards. HandleAsync checks the key, body size,
 * signature, fields and time stamp in that order, and the first failure answers with an error
 * status. After that it takes the store's lock, reuses the answer kept for the view id or has
 * Grant make one, and sends the collected pushes once the lock is free. A refusal from Grant is
 * still a normal 200 answer with isValid false. DoubleExperience has to be set from outside before
 * its placement can pay out.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace QEX.DevBackend;

/// <summary>
/// "POST /ads/reward": the ad network's report that a player watched a rewarded video to its end. A report
/// signed with the shared key and timed within the allowed skew grants the placement's reward once per view
/// (a repeated view id gets its first answer again); the reward reaches the player's socket as pushes.
/// </summary>
public sealed class AdRewardEndpoint(AdRewardOptions options, LobbyStore store, PlayerSessions sessions, EconomyCommands economy)
{
    public const string Path = "/ads/reward";
    private const int MaxBody = 8 * 1024;
    /// <summary>
    /// Parse turns away larger stamps, so FromUnixTimeSeconds in HandleAsync stays within the range
    /// it accepts.
    /// </summary>
    private const long MaxUnixSeconds = 253_402_300_799;

    /// <summary>
    /// Maps a view id to the JSON already sent for it. Refusals are kept too, so a view refused
    /// with LIMIT_REACHED gets that same answer when reported again.
    /// </summary>
    private readonly ConcurrentDictionary<string, string> _answers = new(StringComparer.Ordinal);

    /// <summary>Doubles a match's experience for the player: null and the experience added, or the refusal's reason code.</summary>
    public Func<CommandContext, long, (string? Reason, long Amount)>? DoubleExperience { get; set; }

    /// <summary>Refusals for the backend's console.</summary>
    public event Action<string>? Log;

    /// <summary>
    /// PathString equality ignores case, so "/Ads/Reward" matches as well, but a trailing slash
    /// does not.
    /// </summary>
    public static bool Handles(HttpRequest request) => request.Path == Path && HttpMethods.IsPost(request.Method);

    public async Task HandleAsync(HttpContext context)
    {
        var body = await ReadBodyAsync(context.Request).ConfigureAwait(false);
        if (options.Key is not { Length: > 0 } key)
        {
            await AnswerAsync(context, StatusCodes.Status503ServiceUnavailable, new { isValid = false, reason = "NOT_CONFIGURED" }).ConfigureAwait(false);
            return;
        }
        // Null means the body went over MaxBody; without all its bytes the signature cannot be
        // checked.
        if (body == null)
        {
            await AnswerAsync(context, StatusCodes.Status400BadRequest, new { isValid = false, reason = "BAD_REQUEST" }).ConfigureAwait(false);
            return;
        }
        // The signature covers the raw bytes, so it is checked before any JSON is parsed.
        if (!AdRewardSignature.Matches(key, body, context.Request.Headers[AdRewardSignature.Header]))
        {
            Log?.Invoke("Refused an ad reward report with a bad signature");
            await AnswerAsync(context, StatusCodes.Status401Unauthorized, new { isValid = false, reason = "BAD_SIGNATURE" }).ConfigureAwait(false);
            return;
        }
        if (Parse(body) is not { } report)
        {
            await AnswerAsync(context, StatusCodes.Status400BadRequest, new { isValid = false, reason = "BAD_REQUEST" }).ConfigureAwait(false);
            return;
        }
        // Duration drops the sign, so a stamp too far ahead is refused like one too far behind.
        // With the default five minutes, a difference of 301 seconds fails either way.
        if ((store.Clock.GetUtcNow() - DateTimeOffset.FromUnixTimeSeconds(report.Timestamp)).Duration() > options.MaxClockSkew)
        {
            Log?.Invoke("Refused an ad reward report with a stale time stamp");
            await AnswerAsync(context, StatusCodes.Status401Unauthorized, new { isValid = false, reason = "STALE" }).ConfigureAwait(false);
            return;
        }
        var pushes = new PushBatch();
        string answer;
        // Lookup, grant and storing the answer share one lock, so two simultaneous reports of a
        // view cannot both pay. Nothing can be awaited inside it, which is why pushes are only
        // collected here; for a repeated view the batch stays empty.
        lock (store.Gate)
        {
            if (!_answers.TryGetValue(report.TransId, out var earlier))
            {
                answer = JsonSerializer.Serialize(Grant(report, pushes), BackendWire.Json);
                _answers[report.TransId] = answer;
                store.Save();
            }
            else answer = earlier;
        }
        await pushes.SendAsync().ConfigureAwait(false);
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(answer).ConfigureAwait(false);
    }

    /// <summary>
    /// Runs with store.Gate held, since it changes the player's data. The context has no
    /// parameters; it exists because the economy and experience code take one.
    /// </summary>
    private object Grant(Report report, PushBatch pushes)
    {
        if (store.ProfileByUsername(report.UserId) is not { } player) return Refused("UNKNOWN_USER");
        var context = new CommandContext(store, sessions, player, new ParameterReader([]), pushes);
        if (report.PlacementId == options.KeyCoinPlacement)
        {
            if (!economy.Rules.GrantKeyAdCoins(player)) return Refused("LIMIT_REACHED");
            economy.PushBalance(context, player.Id);
            return new { isValid = true, reward = "KEY_COIN", amount = economy.Rules.Tuning.KeyCoinsPerAd };
        }
        // While DoubleExperience is unset, this placement falls through to UNKNOWN_PLACEMENT.
        if (report.PlacementId == options.DoubleExpPlacement && DoubleExperience != null)
        {
            // The custom data carries the match result's id. NumberStyles.None allows digits only,
            // so "42" parses while "-42", " 42" and an empty text are refused.
            if (!long.TryParse(report.CustomData, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var resultId))
                return Refused("UNKNOWN_MATCH");
            var (reason, amount) = DoubleExperience(context, resultId);
            return reason != null ? Refused(reason) : new { isValid = true, reward = "DOUBLE_EXP", amount };
        }
        return Refused("UNKNOWN_PLACEMENT");
    }

    private object Refused(string reason)
    {
        Log?.Invoke("Refused an ad reward: " + reason);
        return new { isValid = false, reason };
    }

    private static async Task<byte[]?> ReadBodyAsync(HttpRequest request)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int read;
        while ((read = await request.Body.ReadAsync(chunk).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, read);
            // Checked after each read, so exactly 8192 bytes pass and the buffer never grows
            // beyond 8192 + 4096 bytes.
            if (buffer.Length > MaxBody) return null;
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Returns null for malformed JSON and for a missing or mistyped required field. The view id
    /// must have 1 to 64 characters and the time stamp must be a whole JSON number, not a quoted
    /// one; missing custom data becomes an empty text.
    /// </summary>
    private static Report? Parse(byte[] body)
    {
        try
        {
            if (JsonNode.Parse(body) is not JsonObject json) return null;
            var transId = Text(json, "transId");
            var userId = Text(json, "userId");
            var placementId = Text(json, "placementId");
            if (transId is not { Length: > 0 and <= 64 } || userId == null || placementId == null) return null;
            if (json["timestamp"] is not JsonValue stamp || !stamp.TryGetValue<long>(out var timestamp) || timestamp is < 0 or > MaxUnixSeconds) return null;
            return new Report(transId, userId, placementId, Text(json, "customData") ?? "", timestamp);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? Text(JsonObject json, string name) => json[name] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    private static async Task AnswerAsync(HttpContext context, int status, object body)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(JsonSerializer.Serialize(body, BackendWire.Json)).ConfigureAwait(false);
    }

    private sealed record Report(string TransId, string UserId, string PlacementId, string CustomData, long Timestamp);
}
