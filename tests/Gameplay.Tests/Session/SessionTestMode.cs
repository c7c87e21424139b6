using Code.Entity;
using Manager;
using QEX.Engine;

namespace QEX.Gameplay.Tests.Session;

/// <summary>A mode for the session's tests: Alpha plays counter-terrorists, Beta terrorists; it keeps the hooks' calls.</summary>
public sealed class SessionTestMode : global::GameMode.GameMode, IMatchGameMode
{
    public readonly List<string> Calls = new();
    public readonly Dictionary<PlayerInfo, GameObject> Characters = new();

    /// <summary>Server-side characters the mode plays, which have no place in the session's table.</summary>
    public readonly List<PlayerInfo> Bots = new();

    public PlayerInfo? GetPlayerInfoById(long playerId) =>
        ServerMatchManager.InstanceIn(World)?.FindPlayerInfo(playerId) ?? Bots.FirstOrDefault(b => b.id == playerId);

    /// <summary>The server tick at which each player joined, by id.</summary>
    public readonly Dictionary<long, uint> JoinTicks = new();

    public Team GetTeam(PlayerInfo playerInfo) => playerInfo.playerGroup switch
    {
        PlayerGroup.TeamAlpha => Team.CounterTerrorists,
        PlayerGroup.TeamBeta => Team.Terrorist,
        _ => Team.None,
    };

    public void BeforeServerStart() => Calls.Add("BeforeServerStart");
    public void AfterServerStart() => Calls.Add("AfterServerStart");
    public void OnPlayerJoined(PlayerInfo playerInfo)
    {
        Calls.Add("Joined " + playerInfo.id);
        JoinTicks[playerInfo.id] = QEX.Net.NetworkManager.Of(World)!.TimeManager.Tick;
    }

    public void OnPlayerLeft(PlayerInfo playerInfo) => Calls.Add("Left " + playerInfo.id);
    public void ServerMessage(PlayerInfo playerInfo, string message) => Calls.Add("Chat " + playerInfo.id + " " + message);
    public void BuyItem(PlayerInfo playerInfo, string itemId) => Calls.Add("Buy " + playerInfo.id + " " + itemId);
    public void Surrender(PlayerInfo playerInfo) => Calls.Add("Surrender " + playerInfo.id);
    public void MarkPoint(PlayerInfo playerInfo, System.Numerics.Vector2 position) => Calls.Add("Mark " + playerInfo.id);
    public void MoveBind(PlayerInfo playerInfo, bool next) => Calls.Add("MoveBind " + playerInfo.id);
    public bool TryGetPlayerInfoByNetworkObjectId(int networkObjectId, out PlayerInfo? playerInfo)
    {
        playerInfo = Characters.FirstOrDefault(c => c.Value.GetComponent<QEX.Net.NetworkObject>()?.ObjectId == networkObjectId).Key;
        return playerInfo != null;
    }

    public void BindSpectator(PlayerInfo requester, PlayerInfo target) => Calls.Add("BindSpectator " + requester.id + " " + target.id);

    public GameObject? GetPlayerObject(PlayerInfo? playerInfo) => playerInfo != null ? Characters.GetValueOrDefault(playerInfo) : null;
}
