using System.Text.Json.Nodes;

namespace QEX.DevBackend;

/// <summary>A finished match as its players read it back: the MatchResult record and who played it.</summary>
public sealed class StoredMatchResult
{
    public long Id { get; set; }
    public List<long> PlayerIds { get; set; } = new();

    /// <summary>Experience each player got from the match, by player id, which the ad may double once.</summary>
    public Dictionary<long, long> Experience { get; set; } = new();
    public JsonObject Result { get; set; } = new();
}
