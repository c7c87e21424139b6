using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Manager;
using QEX.Engine;

namespace AdSdk;

/// <summary>
/// The ad network's server telling the game's backend that a reward video was watched: a JSON POST signed
/// with HMAC-SHA256 of its body under the key both sides share. The backend decides the reward; the answer
/// says whether the view was valid. The address is the setting QEX_AD_REWARD_URI, else "/ads/reward" on the
/// backend of QEX_BACKEND_URI (https for wss); cleartext http only to a loopback address.
/// </summary>
public sealed class AdRewardReport
{
    public const string UriVariable = "QEX_AD_REWARD_URI";
    public const string KeyVariable = "QEX_AD_REWARD_KEY";
    public const string SignatureHeader = "X-Ad-Signature";
    public const string RewardPath = "/ads/reward";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private readonly Uri _endpoint;
    private readonly byte[] _key;

    public AdRewardReport(Uri endpoint, string key)
    {
        _endpoint = endpoint;
        _key = Encoding.UTF8.GetBytes(key);
    }

    public Uri Endpoint => _endpoint;

    /// <summary>The report of the settings, or null when the key or a usable address is missing.</summary>
    public static AdRewardReport? FromSettings(Func<string, string?>? read = null)
    {
        read ??= Environment.GetEnvironmentVariable;
        if (read(KeyVariable) is not { Length: > 0 } key) return null;
        var endpoint = read(UriVariable) is { Length: > 0 } uri ? uri : FromBackendSocket(read(WebSocketConnection.UriVariable));
        return TryEndpoint(endpoint, out var parsed) ? new AdRewardReport(parsed!, key) : null;
    }

    /// <summary>"/ads/reward" on the socket's host and port, https for wss; null for no absolute address.</summary>
    public static string? FromBackendSocket(string? socket)
    {
        if (string.IsNullOrEmpty(socket) || !Uri.TryCreate(socket, UriKind.Absolute, out var uri)) return null;
        var scheme = uri.Scheme == "wss" ? "https" : "http";
        return string.Format(CultureInfo.InvariantCulture, "{0}://{1}:{2}{3}", scheme, uri.Host, uri.Port, RewardPath);
    }

    /// <summary>An absolute https address, or http to a loopback one.</summary>
    public static bool TryEndpoint(string? text, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(text) || !Uri.TryCreate(text, UriKind.Absolute, out var parsed)) return false;
        var loopback = parsed.IsLoopback || IPAddress.TryParse(parsed.Host, out var ip) && IPAddress.IsLoopback(ip);
        if (parsed.Scheme != Uri.UriSchemeHttps && !(parsed.Scheme == Uri.UriSchemeHttp && loopback)) return false;
        uri = parsed;
        return true;
    }

    public static string Sign(byte[] key, byte[] body) => Convert.ToHexStringLower(HMACSHA256.HashData(key, body));

    /// <summary>
    /// Sends the view and waits for the answer (call it off the main thread): whether the backend found it
    /// valid, and the answer's text or what went wrong.
    /// </summary>
    public (bool Valid, string Info) Send(AdView view, DateTimeOffset now)
    {
        var body = Encoding.UTF8.GetBytes(new JsonObject
        {
            ["transId"] = view.TransId,
            ["userId"] = view.UserId,
            ["placementId"] = view.PlacementId,
            ["customData"] = view.CustomData,
            ["timestamp"] = now.ToUnixTimeSeconds(),
        }.ToJsonString());
        try
        {
            using var timeout = new CancellationTokenSource(Timeout);
            using var request = new HttpRequestMessage(HttpMethod.Post, _endpoint) { Content = new ByteArrayContent(body) };
            request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            request.Headers.Add(SignatureHeader, Sign(_key, body));
            using var response = HttpTransport.Client.Send(request, timeout.Token);
            var answer = Encoding.UTF8.GetString(HttpBodyLimit.ReadAsync(response.Content, timeout.Token).GetAwaiter().GetResult());
            if (!response.IsSuccessStatusCode) return (false, "HTTP " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture));
            return (IsValid(answer), answer);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or InvalidDataException)
        {
            return (false, e.Message);
        }
    }

    private static bool IsValid(string answer)
    {
        try
        {
            return JsonNode.Parse(answer) is JsonObject json && json["isValid"] is JsonValue value && value.TryGetValue<bool>(out var valid) && valid;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
