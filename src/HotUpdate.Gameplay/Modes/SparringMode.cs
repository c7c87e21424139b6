using Code.Entity;
using GameLogic;
using GameMode.Services;
using Manager;
using QEX.Engine;
using QEX.Net;

namespace GameMode.Modes;

/// <summary>
/// What the modes with sparring bots share: the players are counter-terrorists and the bots terrorists,
/// everybody sees every character, a player spawns as it joins and an observer watches, the bots stand
/// from the moment the map is in. A map without spawn areas closes the match.
/// </summary>
public abstract class SparringMode : GameMode
{
    private readonly List<PlayerInfo> _bots = new();

    /// <summary>The source of the mode's random draws and its bots'; a test gives a seeded one before the server starts.</summary>
    public Random Random { get; set; } = new();

    /// <summary>The map's areas, once a usable map is in.</summary>
    protected ModeMap? Areas { get; private set; }

    /// <summary>The server-side characters' records.</summary>
    public IReadOnlyList<PlayerInfo> Bots => _bots;

    /// <summary>The standing hint every player is shown.</summary>
    protected abstract string Hint { get; }

    protected abstract int BotCount { get; }

    protected abstract void SpawnPlayer(PlayerInfo playerInfo);

    protected abstract void SpawnBot(PlayerInfo bot);

    public override void AfterServerStart() => GameServices.UI.SetChatType(NetworkUIUpdater.ChatType.All);

    public override void SetMapObject(GameObject? mapObject)
    {
        Areas = ModeMap.Read(mapObject, GameServices.Match.GameMatchInfo?.map, needsBombSites: false);
        if (Areas == null)
        {
            GameServices.Match.MatchClose();
            return;
        }
        _bots.AddRange(ModeSeats.CreateBots(ServerMatchManager.InstanceIn(World), Enumerable.Repeat(PlayerGroup.TeamBeta, BotCount).ToList(), Random));
        foreach (var bot in _bots) SpawnBot(bot);
        foreach (var player in GetAllConnectedPlayerInfos()) OnPlayerJoined(player);
    }

    public override void OnPlayerJoined(PlayerInfo playerInfo)
    {
        if (Areas == null || playerInfo.CurrentConnection is not NetworkConnection connection) return;
        GameServices.Network.UpdateTeam(connection, GetTeam(playerInfo));
        GameServices.UI.ServerHintStayClientRpc(Hint);
        ModeSeats.RevealAllTo(this, connection);
        if (playerInfo.playerGroup == PlayerGroup.Observer) TryBind(playerInfo);
        else SpawnPlayer(playerInfo);
    }

    public override void OnPlayerLeft(PlayerInfo playerInfo)
    {
        BoundInfo.Remove(playerInfo);
        ClearWeaponSelectPanel(playerInfo);
    }

    public override Team GetTeam(PlayerInfo playerInfo)
    {
        if (_bots.Contains(playerInfo)) return Team.Terrorist;
        return playerInfo.playerGroup == PlayerGroup.Observer ? Team.None : Team.CounterTerrorists;
    }

    public override GameObject? GetPlayerObject(PlayerInfo? playerInfo) => CharacterObjectOf(playerInfo);

    public override List<PlayerInfo> GetBindablePlayerInfos(PlayerInfo viewer) =>
        HumanPlayers().Concat(_bots).Where(p => GetPlayerObject(p) != null).ToList();

    /// <summary>The connected players who play, observers left out.</summary>
    protected List<PlayerInfo> HumanPlayers() => GetAllConnectedPlayerInfos().Where(p => p.playerGroup != PlayerGroup.Observer).ToList();

    /// <summary>A connected player who plays and has no character.</summary>
    protected bool AwaitsSpawn(PlayerInfo playerInfo) => Areas != null && GetPlayerObject(playerInfo) == null && GetAllConnectedPlayerInfos().Contains(playerInfo);
}
