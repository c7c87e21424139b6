using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Code.CommonUtil;
using Code.Replay;
using Manager;
using QEX.Engine;

namespace Replay;

/// <summary>
/// Sends a finished replay to the backend's HTTP side, beside its WebSocket address, signed with the
/// certification key (used only as the HMAC key: never logged, never sent). The request runs off the main
/// thread; the routine on the host component resumes on the main thread and retries as the policy says.
/// </summary>
public static class ReplayUploader
{
    public const int TimeoutSeconds = 90;

    /// <summary>A backend facade with both its WebSocket address and its certification key.</summary>
    public static bool IsAvailable =>
        WebSocketConnection.Instance is { } backend && !string.IsNullOrEmpty(backend.websocketUri) && !string.IsNullOrEmpty(backend.secretKey);

    /// <summary>Validates, builds the address and headers, and starts the retrying request; <paramref name="onDone"/> runs once.</summary>
    public static void Upload(Component? host, ReplayHeader? header, int gameModeType, byte[]? body, Action<bool, string> onDone)
    {
        if (host == null || !EngineObject.Alive(host) || header == null || body == null || body.Length == 0
            || string.IsNullOrEmpty(header.matchId) || header.matchId == "local")
        {
            onDone(false, "replay is not uploadable");
            return;
        }
        var url = BuildUploadUrl();
        if (string.IsNullOrEmpty(url))
        {
            onDone(false, "upload url unavailable");
            return;
        }
        OrderedDictionary<string, string> headers;
        try
        {
            var duration = Math.Max(0, header.endedAtUnixMs - header.startedAtUnixMs) / 1000;
            headers = ReplayUploadRequest.BuildHeaders(header.matchId, gameModeType, header.gameMode, header.map, header.gameVersion,
                duration, JoinPlayerIds(header), body, WebSocketConnection.Instance?.secretKey);
        }
        catch (ArgumentException e)
        {
            onDone(false, "build headers failed: " + e.Message);
            return;
        }
        WarnWhenCleartext(url);
        host.StartCoroutine(Send(url, headers, body, header.matchId, onDone));
    }

    /// <summary>
    /// https for a wss backend, else http; the socket's host and port; its path up to the first "/ws/" (or the
    /// whole path), then "/replay/upload". Null without a facade or an absolute address.
    /// </summary>
    public static string? BuildUploadUrl()
    {
        var socket = WebSocketConnection.Instance?.websocketUri;
        if (string.IsNullOrEmpty(socket) || !Uri.TryCreate(socket, UriKind.Absolute, out var uri)) return null;
        var scheme = uri.Scheme == "wss" ? "https" : "http";
        var path = uri.AbsolutePath;
        var cut = path.IndexOf("/ws/", StringComparison.Ordinal);
        if (cut >= 0) path = path[..cut];
        // The root path alone would double the slash before "/replay/upload".
        path = path.TrimEnd('/');
        return string.Format(CultureInfo.InvariantCulture, "{0}://{1}:{2}{3}/replay/upload", scheme, uri.Host, uri.Port, path);
    }

    /// <summary>The roster's player ids above 0, in roster order, joined by ",".</summary>
    public static string JoinPlayerIds(ReplayHeader header) =>
        string.Join(",", (header.players ?? []).Where(p => p is { playerId: > 0 }).Select(p => p!.playerId.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The backend is reached as its socket address says; plain http off this machine is worth a word.</summary>
    private static void WarnWhenCleartext(string url)
    {
        var uri = new Uri(url);
        if (uri.Scheme != "http" || uri.IsLoopback) return;
        SDebug.LogWarning("[Replay] 录像上传使用明文 http: " + uri.Host);
    }

    private static IEnumerator<object?> Send(string url, OrderedDictionary<string, string> headers, byte[] body, string matchId, Action<bool, string> onDone)
    {
        for (var retries = 0; ; retries++)
        {
            var attempt = PostAsync(url, headers, body);
            yield return new WaitUntil(() => attempt.IsCompleted);
            var (status, text, error) = attempt.Result;
            var decision = ReplayUploadPolicy.Decide(status, text, retries);
            switch (decision.Kind)
            {
                case ReplayUploadDecisionKind.Retry:
                    SDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[Replay] upload retry #{0} in {1}s ({2}), ", retries + 1, decision.DelaySeconds, decision.Reason)
                        + string.Format(CultureInfo.InvariantCulture, "http={0}, error={1}", status, error));
                    if (decision.DelaySeconds > 0) yield return new WaitForSecondsRealtime(decision.DelaySeconds);
                    else yield return null;
                    break;
                case ReplayUploadDecisionKind.Success:
                case ReplayUploadDecisionKind.Skipped:
                    SDebug.LogInfo("[Replay] upload " + decision.Reason + ": " + matchId);
                    onDone(true, decision.Reason);
                    yield break;
                default:
                    SDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[Replay] upload failed ({0}), http={1}, error={2}", decision.Reason, status, error));
                    onDone(false, decision.Reason);
                    yield break;
            }
        }
    }

    /// <summary>One attempt: the status (0 when no response arrived), the response text and an error text.</summary>
    private static async Task<(long Status, string Text, string Error)> PostAsync(string url, OrderedDictionary<string, string> headers, byte[] body)
    {
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds));
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
            foreach (var (name, value) in headers)
            {
                if (name == "Content-Type") request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
                else request.Headers.TryAddWithoutValidation(name, value);
            }
            using var response = await HttpTransport.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            var text = Encoding.UTF8.GetString(await HttpBodyLimit.ReadAsync(response.Content, cancel.Token).ConfigureAwait(false));
            var status = (int)response.StatusCode;
            return (status, text, response.StatusCode == HttpStatusCode.OK ? "" : response.ReasonPhrase ?? "");
        }
        catch (OperationCanceledException)
        {
            return (0, "", "timeout");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidDataException)
        {
            return (0, "", e.Message);
        }
    }
}
