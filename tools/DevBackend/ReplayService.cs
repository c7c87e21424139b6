using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace QEX.DevBackend;

/// <summary>
/// The backend's replay side: uploads from match servers, checked against their checksum and signature with
/// the backend's own key; the clients' status and ticket calls; ticketed downloads. Answers can be scripted.
/// </summary>
public sealed class ReplayService
{
    public const string UploadPathEnding = "/replay/upload";
    public const string DownloadPath = "/replay/download";

    private readonly string _secretKey;
    private readonly ConcurrentDictionary<string, byte[]> _stored = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<UploadAttempt> _attempts = new();
    private readonly ConcurrentQueue<int> _scriptedAnswers = new();
    private readonly ConcurrentDictionary<string, int> _preparingPolls = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _unavailable = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _tickets = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte[]> _servedInstead = new(StringComparer.Ordinal);
    private readonly object _holdGate = new();
    private TaskCompletionSource? _held;
    private int _waiting;

    internal ReplayService(string secretKey) => _secretKey = secretKey;

    /// <summary>One upload request as it arrived, with its headers in order and the status it got (0: dropped).</summary>
    public sealed record UploadAttempt(string Path, IReadOnlyList<KeyValuePair<string, string>> Headers, int BodyLength, int Status, string Answer);

    public IReadOnlyList<UploadAttempt> Attempts => _attempts.ToArray();

    /// <summary>The bodies stored by match id.</summary>
    public IReadOnlyDictionary<string, byte[]> Stored => new Dictionary<string, byte[]>(_stored, StringComparer.Ordinal);

    /// <summary>The next uploads get these statuses instead of the checks (0 drops the connection unanswered).</summary>
    public void ScriptUploadAnswers(params int[] statuses)
    {
        foreach (var status in statuses) _scriptedAnswers.Enqueue(status);
    }

    /// <summary>Uploads that arrive from now on wait, body read, for <see cref="ReleaseUploadAnswers"/> before they are answered.</summary>
    public void HoldUploadAnswers()
    {
        lock (_holdGate) _held ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>Answers the held uploads and stops holding.</summary>
    public void ReleaseUploadAnswers()
    {
        TaskCompletionSource? held;
        lock (_holdGate)
        {
            held = _held;
            _held = null;
        }
        held?.TrySetResult();
    }

    /// <summary>Uploads waiting for their answer.</summary>
    public int WaitingUploads => Volatile.Read(ref _waiting);

    /// <summary>A stored replay, as if a match server had uploaded it.</summary>
    public void Store(string matchId, byte[] body) => _stored[matchId] = body;

    /// <summary>The status call answers PREPARING this many times before READY.</summary>
    public void PrepareFor(string matchId, int polls) => _preparingPolls[matchId] = polls;

    public void MarkUnavailable(string matchId, string reason) => _unavailable[matchId] = reason;

    /// <summary>Downloads of this match serve these bytes while the ticket keeps the stored body's checksum and size.</summary>
    public void ServeInstead(string matchId, byte[] body) => _servedInstead[matchId] = body;

    internal static bool IsUpload(HttpRequest request) =>
        request.Method == "POST" && request.Path.Value?.EndsWith(UploadPathEnding, StringComparison.Ordinal) == true;

    internal async Task HandleUploadAsync(HttpContext context)
    {
        var request = context.Request;
        using var buffer = new MemoryStream();
        await request.Body.CopyToAsync(buffer).ConfigureAwait(false);
        var body = buffer.ToArray();
        Task? held;
        lock (_holdGate) held = _held?.Task;
        if (held != null)
        {
            Interlocked.Increment(ref _waiting);
            try
            {
                await held.WaitAsync(context.RequestAborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            finally
            {
                Interlocked.Decrement(ref _waiting);
            }
        }
        var headers = request.Headers.Where(h => h.Key.StartsWith("X-", StringComparison.OrdinalIgnoreCase) || h.Key == "Content-Type")
            .Select(h => new KeyValuePair<string, string>(h.Key, h.Value.ToString())).ToList();
        var (status, answer) = _scriptedAnswers.TryDequeue(out var scripted) ? (scripted, scripted == 200 ? "ok" : "scripted") : Check(request, body);
        _attempts.Enqueue(new UploadAttempt(request.Path.Value ?? "", headers, body.Length, status, answer));
        if (status == 0)
        {
            context.Abort();
            return;
        }
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain";
        await context.Response.WriteAsync(answer).ConfigureAwait(false);
    }

    /// <summary>The checksum of the body and the signature over "matchId:checksum" with the backend's key; a repeat is skipped.</summary>
    private (int Status, string Answer) Check(HttpRequest request, byte[] body)
    {
        var matchId = request.Headers["X-Match-Id"].ToString();
        var checksum = request.Headers["X-Checksum"].ToString();
        if (matchId.Length == 0 || body.Length == 0) return (400, "missing match id or body");
        if (checksum != Convert.ToHexStringLower(SHA256.HashData(body))) return (400, "checksum mismatch");
        var signature = Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(_secretKey), Encoding.UTF8.GetBytes(matchId + ":" + checksum)));
        if (request.Headers["X-Signature"].ToString() != signature) return (401, "bad signature");
        return _stored.TryAdd(matchId, body) ? (200, "ok") : (200, "skipped");
    }

    /// <summary>"GetReplayStatus"(match id): PREPARING while scripted, READY once stored, else UNAVAILABLE with its reason.</summary>
    internal string StatusOf(string? matchId)
    {
        var id = matchId ?? "";
        if (_unavailable.TryGetValue(id, out var reason)) return Json(new { matchId = id, status = "UNAVAILABLE", reason });
        if (_preparingPolls.TryGetValue(id, out var left) && left > 0)
        {
            _preparingPolls[id] = left - 1;
            return Json(new { matchId = id, status = "PREPARING" });
        }
        if (!_stored.TryGetValue(id, out var body)) return Json(new { matchId = id, status = "UNAVAILABLE", reason = "NOT_FOUND" });
        return Json(new { matchId = id, status = "READY", fileSize = body.LongLength, checksum = Convert.ToHexStringLower(SHA256.HashData(body)) });
    }

    /// <summary>"GetReplayTicket"(match id): a one-off download address on this backend's HTTP side; nothing for an unknown match.</summary>
    internal string? TicketOf(string? matchId, string httpAddress)
    {
        if (matchId == null || !_stored.TryGetValue(matchId, out var body)) return null;
        var ticket = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        _tickets[ticket] = matchId;
        var path = DownloadPath + "?ticket=" + ticket;
        return Json(new
        {
            matchId,
            ticket,
            downloadPath = path,
            downloadUrl = httpAddress + path,
            expiresAtEpochSeconds = DateTimeOffset.UtcNow.AddMinutes(10).ToUnixTimeSeconds(),
            fileSize = body.LongLength,
            checksum = Convert.ToHexStringLower(SHA256.HashData(body)),
        });
    }

    internal static bool IsDownload(HttpRequest request) => request.Method == "GET" && request.Path == DownloadPath;

    internal async Task HandleDownloadAsync(HttpContext context)
    {
        var ticket = context.Request.Query["ticket"].ToString();
        if (!_tickets.TryRemove(ticket, out var matchId) || !_stored.TryGetValue(matchId, out var body))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        if (_servedInstead.TryGetValue(matchId, out var instead)) body = instead;
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body).ConfigureAwait(false);
    }

    private static string Json<T>(T value) => JsonSerializer.Serialize(value, BackendWire.Json);
}
