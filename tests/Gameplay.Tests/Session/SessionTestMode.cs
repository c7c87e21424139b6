/*
 * Stands in for a real game mode so that session tests can see which hooks the session called,
 * with whose id and in what order. Most hooks do nothing but append a line to one shared list, and
 * the test compares or searches that list afterwards. Lookups run the other way: the test fills
 * the character and bot collections, and the session's questions are answered from them.
 */
using System.Numerics;
using Code.Entity;
using Manager;
using QEX.Engine;

namespace QEX.Gameplay.Tests.Session;

/// <summary>A mode for the session's tests: Alpha plays counter-terrorists, Beta terrorists; it keeps the hooks' calls.</summary>
public sealed class SessionTestMode : global::GameMode.GameMode, IMatchGameMode
{
    /// <summary>
    /// One string per hook call, in call order, such as "Buy 101 vest". The strings for marks and
    /// bind moves leave out the position and the direction.
    /// </summary>
    public readonly List<string> Calls = new();
    public readonly Dictionary<PlayerInfo, GameObject> Characters = new();

    /// <summary>Server-side characters the mode plays, which have no place in the session's table.</summary>
    public readonly List<PlayerInfo> Bots = new();

    /// <summary>The server tick at which each player joined, by id.</summary>
    public readonly Dictionary<long, uint> JoinTicks = new();

    public override Team GetTeam(PlayerInfo playerInfo) => playerInfo.playerGroup switch
    {
        PlayerGroup.TeamAlpha => Team.CounterTerrorists,
        PlayerGroup.TeamBeta => Team.Terrorist,
        _ => Team.None,
    };

    public override void BeforeServerStart() => Calls.Add("BeforeServerStart");
    public override void AfterServerStart() => Calls.Add("AfterServerStart");

    public override void OnPlayerJoined(PlayerInfo playerInfo)
    {
        Calls.Add("Joined " + playerInfo.id);
        // A second join under the same id overwrites the tick, while the call list keeps both
        // joins.
        JoinTicks[playerInfo.id] = QEX.Net.NetworkManager.Of(World)!.TimeManager.Tick;
    }

    public override void OnPlayerLeft(PlayerInfo playerInfo) => Calls.Add("Left " + playerInfo.id);
    public override void SetMapObject(GameObject? mapObject) => Calls.Add("Map " + (mapObject?.Name ?? "none"));
    public override void ServerMessage(PlayerInfo playerInfo, string message) => Calls.Add("Chat " + playerInfo.id + " " + message);
    public override void BuyItem(PlayerInfo playerInfo, string itemId) => Calls.Add("Buy " + playerInfo.id + " " + itemId);
    public override void Surrender(PlayerInfo playerInfo) => Calls.Add("Surrender " + playerInfo.id);
    public override void MarkPoint(PlayerInfo playerInfo, Vector2 position) => Calls.Add("Mark " + playerInfo.id);
    public override void MoveBind(PlayerInfo playerInfo, bool next) => Calls.Add("MoveBind " + playerInfo.id);
    public override List<PlayerInfo> GetBindablePlayerInfos(PlayerInfo viewer) => new();
    public override GameObject? GetPlayerObject(PlayerInfo? playerInfo) => playerInfo != null ? Characters.GetValueOrDefault(playerInfo) : null;

    /// <summary>
    /// The session's own table is asked first, so a bot sharing a player's id is hidden by that
    /// player; an id in neither gives null.
    /// </summary>
    PlayerInfo? IMatchGameMode.GetPlayerInfoById(long playerId) =>
        ServerMatchManager.InstanceIn(World)?.FindPlayerInfo(playerId) ?? Bots.FirstOrDefault(b => b.id == playerId);

    /// <summary>
    /// With no match, FirstOrDefault yields a default pair whose key is null, which becomes the
    /// false result. A character without a NetworkObject compares as null and is passed over.
    /// </summary>
    bool IMatchGameMode.TryGetPlayerInfoByNetworkObjectId(int networkObjectId, out PlayerInfo? playerInfo)
    {
        playerInfo = Characters.FirstOrDefault(c => c.Value.GetComponent<QEX.Net.NetworkObject>()?.ObjectId == networkObjectId).Key;
        return playerInfo != null;
    }

    void IMatchGameMode.BindSpectator(PlayerInfo requester, PlayerInfo target) => Calls.Add("BindSpectator " + requester.id + " " + target.id);
}
