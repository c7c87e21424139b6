using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace QEX.DevBackend;

/// <summary>
/// What the local backend knows of matches: match descriptions by id (the game's GameMatchInfo records as
/// JSON), join tokens with their player records (PlayerMetaInfo as JSON), the words the text check refuses,
/// and the port each match server reported. Set by tests, or loaded from a JSON file of the form
/// { "matches": { id: record }, "tokens": { token: record }, "blockedWords": [ ... ] }.
/// </summary>
public sealed class MatchDirectory
{
    private readonly ConcurrentDictionary<string, JsonObject> _matches = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentDictionary<string, string> _tokens = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> _blockedWords = new(StringComparer.Ordinal);

    /// <summary>The port each match server reported with "ServerStarted", by match id.</summary>
    public ConcurrentDictionary<string, int> ServerPorts { get; } = new(StringComparer.OrdinalIgnoreCase);

    public void SetMatch(string matchId, string gameMatchInfoJson) =>
        _matches[matchId] = JsonNode.Parse(gameMatchInfoJson) as JsonObject ?? throw new ArgumentException("A match is a JSON object.", nameof(gameMatchInfoJson));

    public void SetToken(string token, string playerMetaInfoJson) => _tokens[token] = playerMetaInfoJson;

    public void BlockWord(string word) => _blockedWords[word] = 0;

    /// <summary>The match description with the reported port as its server port, or null for an unknown id.</summary>
    public string? MatchInfo(string? matchId)
    {
        if (matchId == null || !_matches.TryGetValue(matchId, out var match)) return null;
        var copy = (JsonObject)match.DeepClone();
        if (ServerPorts.TryGetValue(matchId, out var port)) copy["serverPort"] = port;
        return copy.ToJsonString();
    }

    public string? PlayerOf(string? token) => token != null && _tokens.TryGetValue(token, out var player) ? player : null;

    public bool IsSafe(string? text) => text == null || !_blockedWords.Keys.Any(w => text.Contains(w, StringComparison.OrdinalIgnoreCase));

    public void RecordPort(string? matchId, string? port)
    {
        if (matchId != null && int.TryParse(port, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) ServerPorts[matchId] = value;
    }

    public void Load(string path)
    {
        var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException(path + " is no JSON object.");
        foreach (var (id, match) in root["matches"] as JsonObject ?? new JsonObject())
            if (match is JsonObject record) _matches[id] = (JsonObject)record.DeepClone();
        foreach (var (token, player) in root["tokens"] as JsonObject ?? new JsonObject())
            if (player != null) _tokens[token] = player.ToJsonString();
        foreach (var word in root["blockedWords"] as JsonArray ?? new JsonArray())
            if (word?.GetValue<string>() is { Length: > 0 } text) BlockWord(text);
    }
}
