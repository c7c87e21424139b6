using System.Numerics;
using Code.Entity;
using QEX.Engine;
using QEX.Net;

namespace Manager;

/// <summary>
/// What the match session and the match channels ask of the match's game mode. Only the side of a player
/// must be answered; every other hook does nothing (or finds nothing) unless the mode says otherwise.
/// </summary>
public interface IMatchGameMode
{
    /// <summary>After the match is built, before the server listens.</summary>
    void BeforeServerStart() { }

    /// <summary>Once the server is up and the network helper object spawned, before the map loads.</summary>
    void AfterServerStart() { }

    /// <summary>On the tick after the player's client reported its spawn; once per client id.</summary>
    void OnPlayerJoined(PlayerInfo playerInfo) { }

    /// <summary>When an initialised player's connection ended.</summary>
    void OnPlayerLeft(PlayerInfo playerInfo) { }

    /// <summary>The side the player plays now.</summary>
    Team GetTeam(PlayerInfo playerInfo);

    /// <summary>The loaded map, or null when it did not load.</summary>
    void SetMapObject(GameObject? mapObject) { }

    /// <summary>The player's character, or null (also for a null player).</summary>
    GameObject? GetPlayerObject(PlayerInfo? playerInfo) => null;

    void Surrender(PlayerInfo playerInfo) { }

    void MarkPoint(PlayerInfo playerInfo, Vector2 position) { }

    /// <summary>Every chat line of an initialised connection, before it is fanned out.</summary>
    void ServerMessage(PlayerInfo playerInfo, string message) { }

    void BuyItem(PlayerInfo playerInfo, string itemId) { }

    /// <summary>A loadout from the buy menu; the mode finds and checks the sender itself.</summary>
    void SubmitWeaponSelect(ShopSelectionData? selection, NetworkConnection connection) { }

    /// <summary>A spectator asks to watch the next (or previous) player.</summary>
    void MoveBind(PlayerInfo playerInfo, bool next) { }

    /// <summary>The first player with that id in the session's table; a mode with bots finds them too.</summary>
    PlayerInfo? GetPlayerInfoById(long playerId) => ServerMatchManager.Instance?.FindPlayerInfo(playerId);

    /// <summary>Every player of the match, connected or not, for the replay and the spectators' inventories.</summary>
    List<PlayerInfo> GetAllPlayersForReplay() => ServerMatchManager.Instance?.GetAllPlayerInfos() ?? new();

    /// <summary>The player whose spawned character has that network object id.</summary>
    bool TryGetPlayerInfoByNetworkObjectId(int networkObjectId, out PlayerInfo? playerInfo)
    {
        playerInfo = null;
        return false;
    }

    /// <summary>Binds the requester's view to the target's character.</summary>
    void BindSpectator(PlayerInfo requester, PlayerInfo target) { }
}
