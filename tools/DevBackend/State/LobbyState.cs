/*
 * Forms the object graph that LobbyStore serialises whole and reads back, where a property missing
 * from the file keeps its initial value here.
 */
namespace QEX.DevBackend;

/// <summary>Everything the lobby keeps between runs: the players' profiles and what lies between players.</summary>
public sealed class LobbyState
{
    public Dictionary<long, PlayerProfile> Players { get; set; } = new();
    public List<FriendRequestRecord> FriendRequests { get; set; } = new();
    public List<MarketListingRecord> Listings { get; set; } = new();
    public List<GiftRecord> Gifts { get; set; } = new();
    public List<StoredMatchResult> MatchResults { get; set; } = new();
    /// <summary>
    /// GetOrAddProfile moves this past any explicitly given id, so 20000 makes the next one 20001.
    /// </summary>
    public long NextPlayerId { get; set; } = 10_001;
    public long NextItemNumber { get; set; } = 1;
    public long NextRequestId { get; set; } = 1;
    public long NextGiftId { get; set; } = 1;
    public long NextMailId { get; set; } = 1;
    public long NextMatchResultId { get; set; } = 1;
}
