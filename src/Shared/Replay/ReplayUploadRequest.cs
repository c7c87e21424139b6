using System.Globalization;

namespace Code.Replay;

/// <summary>The headers of a replay upload, in the order the backend's replay service reads them.</summary>
public static class ReplayUploadRequest
{
    /// <summary>
    /// The signature covers the match id, ":" and the body's checksum, keyed by the certification key; the key
    /// itself goes nowhere else. Empty optional values (mode, map, version, players) leave their header out.
    /// </summary>
    public static OrderedDictionary<string, string> BuildHeaders(string? matchId, int gameModeType, string? gameMode, string? map,
        string? gameVersion, long durationSeconds, string? playerIds, byte[] body, string? serverSecret)
    {
        if (string.IsNullOrEmpty(matchId)) throw new ArgumentException("matchId is required", nameof(matchId));
        ArgumentNullException.ThrowIfNull(body);
        var checksum = ReplayChecksum.Sha256Hex(body);
        var headers = new OrderedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["Content-Type"] = "application/octet-stream",
            ["X-Match-Id"] = matchId,
            ["X-Signature"] = ReplayChecksum.HmacSha256Hex(serverSecret, matchId + ":" + checksum),
            ["X-Game-Mode-Type"] = gameModeType.ToString(CultureInfo.InvariantCulture),
            ["X-Checksum"] = checksum,
            ["X-Duration-Seconds"] = Math.Max(0, durationSeconds).ToString(CultureInfo.InvariantCulture),
        };
        AddWhenSet(headers, "X-Game-Mode", gameMode);
        AddWhenSet(headers, "X-Map", map);
        AddWhenSet(headers, "X-Game-Version", gameVersion);
        AddWhenSet(headers, "X-Player-Ids", playerIds);
        return headers;
    }

    private static void AddWhenSet(OrderedDictionary<string, string> headers, string name, string? value)
    {
        if (!string.IsNullOrEmpty(value)) headers[name] = value;
    }
}
