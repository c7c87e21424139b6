using System.Text.Json.Serialization;
using Code.Entity;
using GameLogic;
using GameMode.Config;
using GameMode.Core;
using GameMode.Pipeline;
using GameMode.Services;
using Manager;
using QEX.Engine;
using QEX.Net;

namespace GameMode.Modes;

/// <summary>
/// Respawning deathmatch between players only: TeamAlpha plays the counter-terrorists, TeamBeta the
/// terrorists. Once <c>minPlayerCount</c> players are in, the match starts <c>waitingForStartDuration</c>
/// later; with too few by <c>waitingForPlayersDuration</c> it is closed. Players pick their guns in the
/// weapon-select panel, stand again <see cref="respawnDelay"/> after dying at a random slot of their side's
/// spawn, and a kill heals the killer. At <c>gameMaxTime</c> the match ends with each team's kills.
/// </summary>
public sealed class DeathMatch : GameMode
{
    public enum Phase { WaitingForPlayers, WaitingForStart, Live, Over }

    [JsonConverter(typeof(ConfigAssetReference<DeathMatchModeConfig>))] public DeathMatchModeConfig config = new();
    public float respawnDelay = 2f;

    /// <summary>Seconds between the match's end and a hosted server's shutdown.</summary>
    public float shutdownDelay = 5f;

    private readonly Random _random = new();
    private SpawnPipeline _pipeline = null!;
    private ShopCatalogData _catalog = new();
    private ModeMap? _map;

    public Phase CurrentPhase { get; private set; } = Phase.WaitingForPlayers;

    public override void BeforeServerStart()
    {
        if (playerPrefab == null) throw new InvalidOperationException("DeathMatch has no player template.");
        CacheTagObjects(config.cleanUpTags);
        _catalog = DeathMatchLoadout.BuildCatalog(config.availableWeapons, nameof(DeathMatch));
        _pipeline = DeathMatchLoadout.PlayerPipeline(this, playerPrefab, config, config.spawnSoundPlayerIndex, PlayersOf, () => _catalog,
            player => ScheduleDelayedCallback(respawnDelay, () => Spawn(player)));
    }

    public override void AfterServerStart() => GameServices.UI.SetChatType(NetworkUIUpdater.ChatType.All);

    public override void SetMapObject(GameObject? mapObject)
    {
        _map = ModeMap.Read(mapObject, GameServices.Match.GameMatchInfo?.map, needsBombSites: false);
        if (_map == null)
        {
            Close();
            return;
        }
        ScheduleDelayedCallback(config.waitingForPlayersDuration, () =>
        {
            if (CurrentPhase == Phase.WaitingForPlayers) Close();
        });
        foreach (var player in GetAllConnectedPlayerInfos()) OnPlayerJoined(player);
    }

    public override void OnPlayerJoined(PlayerInfo playerInfo)
    {
        if (_map == null || playerInfo.CurrentConnection is not NetworkConnection connection) return;
        GameServices.Network.UpdateTeam(connection, GetTeam(playerInfo));
        GameServices.UI.ServerHintStayClientRpc(BotDeathMatch.DeathMatchHint);
        if (playerInfo.playerGroup == PlayerGroup.Observer) TryBind(playerInfo);
        else if (CurrentPhase == Phase.Live) Spawn(playerInfo);
        else if (CurrentPhase == Phase.WaitingForPlayers && Players().Count >= config.minPlayerCount)
        {
            CurrentPhase = Phase.WaitingForStart;
            ScheduleDelayedCallback(config.waitingForStartDuration, StartMatch);
        }
    }

    public override void OnPlayerLeft(PlayerInfo playerInfo)
    {
        BoundInfo.Remove(playerInfo);
        ClearWeaponSelectPanel(playerInfo);
    }

    public override Team GetTeam(PlayerInfo playerInfo) => playerInfo.playerGroup switch
    {
        PlayerGroup.TeamAlpha => Team.CounterTerrorists,
        PlayerGroup.TeamBeta => Team.Terrorist,
        _ => Team.None,
    };

    public override GameObject? GetPlayerObject(PlayerInfo? playerInfo) => CharacterObjectOf(playerInfo);

    public override List<PlayerInfo> GetBindablePlayerInfos(PlayerInfo viewer) =>
        Players().Where(p => p != viewer && GetPlayerObject(p) != null && (viewer.playerGroup == PlayerGroup.Observer || GetTeam(p) == GetTeam(viewer))).ToList();

    private void StartMatch()
    {
        CurrentPhase = Phase.Live;
        foreach (var player in Players()) Spawn(player);
        ScheduleDelayedCallback(config.gameMaxTime, End);
    }

    private void Spawn(PlayerInfo playerInfo)
    {
        if (CurrentPhase != Phase.Live || _map == null || GetPlayerObject(playerInfo) != null || !Players().Contains(playerInfo)) return;
        var team = GetTeam(playerInfo);
        _pipeline.Execute(playerInfo, _map.SpawnPosition(team, _random.Next(64)), _map.SpawnRotation(team));
    }

    private void End()
    {
        CurrentPhase = Phase.Over;
        var session = ServerMatchManager.InstanceIn(World);
        GameServices.Match.GameSet(KillsOf(session, PlayerGroup.TeamAlpha), KillsOf(session, PlayerGroup.TeamBeta));
        if (MatchOverRouter.ShouldShutdownDirectly(session is { IsDedicatedServer: false }))
            ScheduleDelayedCallback(shutdownDelay, () => NetworkStarter.InstanceIn(World)?.Shutdown());
    }

    private void Close()
    {
        CurrentPhase = Phase.Over;
        GameServices.Match.MatchClose();
    }

    private static int KillsOf(ServerMatchManager? session, PlayerGroup group) =>
        session?.GetPlayerMatchResults(group).Sum(r => r.killCount) ?? 0;

    /// <summary>The connected players who play, observers left out.</summary>
    private List<PlayerInfo> Players() => GetAllConnectedPlayerInfos().Where(p => p.playerGroup != PlayerGroup.Observer).ToList();

    private List<PlayerInfo> PlayersOf(Team team) => Players().Where(p => GetTeam(p) == team).ToList();
}
