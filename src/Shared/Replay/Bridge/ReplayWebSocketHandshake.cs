/*
 * Parses the HTTP request that opens a WebSocket connection and builds the possible answers.
 * TryParseRequest is called again with the grown buffer after each read until it succeeds or gives
 * an error other than ErrorIncomplete. On success the caller passes the request's key through
 * ComputeAccept into BuildResponse; on refusal it sends BuildHttpError. The class holds no state
 * and leaves all socket work to the caller.
 */
using System.Security.Cryptography;
using System.Text;

namespace Code.Replay.Bridge;

/// <summary>The HTTP upgrade request of a viewer and the server's answers.</summary>
public static class ReplayWebSocketHandshake
{
    /// <summary>
    /// The one error that means "read more and try again"; every other error is final.
    /// </summary>
    public const string ErrorIncomplete = "incomplete";
    public const int MaxRequestBytes = 8192;
    /// <summary>
    /// Fixed by the WebSocket protocol: clients compute the same hash and drop the connection if
    /// the answer differs.
    /// </summary>
    public const string AcceptGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    /// <summary>
    /// On success consumed counts the header bytes including the blank line; whatever follows in
    /// the buffer already belongs to the first frames. On failure request is null and consumed is
    /// 0.
    /// </summary>
    public static bool TryParseRequest(byte[]? data, int length, out ReplayWebSocketRequest? request, out int consumed, out string? error)
    {
        request = null;
        consumed = 0;
        error = null;
        if (data == null || length <= 0)
        {
            error = ErrorIncomplete;
            return false;
        }
        length = Math.Min(length, data.Length);
        // The search stops at MaxRequestBytes, so a header end beyond that point counts as not
        // found and the request as too large.
        var end = FindHeaderEnd(data, Math.Min(length, MaxRequestBytes));
        if (end < 0)
        {
            error = length >= MaxRequestBytes ? "request header too large" : ErrorIncomplete;
            return false;
        }

        // The blank line is left out, so the split below yields no empty trailing lines.
        var text = Encoding.ASCII.GetString(data, 0, end);
        if (text.Length == 0)
        {
            error = "empty request";
            return false;
        }
        var lines = text.Split("\r\n");
        var parts = lines[0].Split(' ');
        if (parts.Length < 3)
        {
            error = "malformed request line";
            return false;
        }
        if (!parts[0].Equals("GET", StringComparison.OrdinalIgnoreCase))
        {
            error = "method must be GET";
            return false;
        }

        // Names match in any case, and a header sent twice keeps its last value.
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        for (var i = 1; i < lines.Length; i++)
        {
            var colon = lines[i].IndexOf(':');
            // Skips lines without a colon or without a name before it, rather than failing the
            // whole request.
            if (colon <= 0) continue;
            headers[lines[i][..colon].Trim()] = lines[i][(colon + 1)..].Trim();
        }

        error = Check(headers);
        if (error != null) return false;
        headers.TryGetValue("Origin", out var origin);
        request = new ReplayWebSocketRequest(parts[1], headers["Sec-WebSocket-Key"], origin);
        // The four bytes are the CR LF CR LF that ends the header: an end at 496 gives 500.
        consumed = end + 4;
        return true;
    }

    /// <summary>
    /// The key is hashed as the text received, without Base64 decoding; null counts as an empty
    /// key.
    /// </summary>
    public static string ComputeAccept(string? secWebSocketKey) =>
        Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes((secWebSocketKey ?? "") + AcceptGuid)));

    public static byte[] BuildResponse(string acceptKey) => Encoding.ASCII.GetBytes(
        "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: " + acceptKey + "\r\n\r\n");

    public static byte[] BuildHttpError(int statusCode, string reason) => Encoding.ASCII.GetBytes(
        "HTTP/1.1 " + statusCode.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + reason +
        "\r\nConnection: close\r\nContent-Length: 0\r\n\r\n");

    /// <summary>Index of the first byte of the first CR LF CR LF within <paramref name="length"/> bytes, or -1.</summary>
    internal static int FindHeaderEnd(byte[] data, int length)
    {
        for (var i = 0; i + 3 < length; i++)
            if (data[i] == '\r' && data[i + 1] == '\n' && data[i + 2] == '\r' && data[i + 3] == '\n') return i;
        return -1;
    }

    /// <summary>
    /// Returns the first problem found, or null. TryParseRequest relies on this to index the key
    /// header without a further test.
    /// </summary>
    private static string? Check(Dictionary<string, string> headers)
    {
        if (!headers.TryGetValue("Upgrade", out var upgrade) || !upgrade.Contains("websocket", StringComparison.OrdinalIgnoreCase))
            return "missing Upgrade: websocket";
        // A substring test, since the header may hold a list such as "keep-alive, Upgrade".
        if (!headers.TryGetValue("Connection", out var connection) || !connection.Contains("upgrade", StringComparison.OrdinalIgnoreCase))
            return "missing Connection: Upgrade";
        if (!headers.TryGetValue("Sec-WebSocket-Version", out var version) || version.Trim() != "13")
            return "unsupported Sec-WebSocket-Version";
        if (!headers.TryGetValue("Sec-WebSocket-Key", out var key) || key.Length == 0)
            return "missing Sec-WebSocket-Key";
        return null;
    }
}
