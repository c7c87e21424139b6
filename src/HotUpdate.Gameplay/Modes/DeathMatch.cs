using System.Text.Json.Serialization;
using Code.Entity;
using GameLogic;
using GameMode.Config;
using GameMode.Pipeline;
using GameMode.Services;
using Manager;
using QEX.Net;

namespace GameMode.Modes;

/// <summary>
/// Respawning deathmatch between players only: TeamAlpha plays the counter-terrorists, TeamBeta the
/// terrorists. Once <c>minPlayerCount</c> players are in, the match starts <c>waitingForStartDuration</c>
/// later; with too few by <c>waitingForPlayersDuration</c> it is closed. Players pick their guns in the
/// weapon-select panel, stand again <see cref="respawnDelay"/> after dying at a random slot of their side's
/// spawn, and a kill heals the killer. At <c>gameMaxTime</c> the match ends with each team's kills.
/// </summary>
public sealed class DeathMatch : PlayersOnlyMode
{
    public enum Phase { WaitingForPlayers, WaitingForStart, Live, Over }

    [JsonConverter(typeof(ConfigAssetReference<DeathMatchModeConfig>))] public DeathMatchModeConfig config = new();
    public float respawnDelay = 2f;

    private SpawnPipeline _pipeline = null!;
    private ShopCatalogData _catalog = new();

    /// <summary>The source of the mode's random draws; a test gives a seeded one before the server starts.</summary>
    public Random Random { get; set; } = new();

    public Phase CurrentPhase { get; private set; } = Phase.WaitingForPlayers;

    protected override GameModeConfigBase Settings => config;

    protected override bool AwaitingPlayers => CurrentPhase == Phase.WaitingForPlayers;

    protected override void MarkOver() => CurrentPhase = Phase.Over;

    public override void BeforeServerStart()
    {
        if (playerPrefab == null) throw new InvalidOperationException("DeathMatch has no player template.");
        CacheTagObjects(config.cleanUpTags);
        _catalog = DeathMatchLoadout.BuildCatalog(config.availableWeapons, nameof(DeathMatch));
        _pipeline = DeathMatchLoadout.PlayerPipeline(this, playerPrefab, config, config.spawnSoundPlayerIndex, PlayersOf, () => _catalog,
            player => ScheduleDelayedCallback(respawnDelay, () => Spawn(player)));
    }

    public override void AfterServerStart() => GameServices.UI.SetChatType(NetworkUIUpdater.ChatType.All);

    public override void OnPlayerJoined(PlayerInfo playerInfo)
    {
        if (Map == null || playerInfo.CurrentConnection is not NetworkConnection connection) return;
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

    public override List<PlayerInfo> GetBindablePlayerInfos(PlayerInfo viewer) =>
        Players().Where(p => p != viewer && GetPlayerObject(p) != null && (viewer.playerGroup == PlayerGroup.Observer || GetTeam(p) == GetTeam(viewer))).ToList();

    private void StartMatch()
    {
        CurrentPhase = Phase.Live;
        foreach (var player in Players()) Spawn(player);
        ScheduleDelayedCallback(config.gameMaxTime, () =>
        {
            var session = ServerMatchManager.InstanceIn(World);
            EndMatch(KillsOf(session, PlayerGroup.TeamAlpha), KillsOf(session, PlayerGroup.TeamBeta));
        });
    }

    private void Spawn(PlayerInfo playerInfo)
    {
        if (CurrentPhase != Phase.Live || Map == null || GetPlayerObject(playerInfo) != null || !Players().Contains(playerInfo)) return;
        var team = GetTeam(playerInfo);
        _pipeline.Execute(playerInfo, Map.SpawnPosition(team, Random.Next(64)), Map.SpawnRotation(team));
    }

    private static int KillsOf(ServerMatchManager? session, PlayerGroup group) =>
        session?.GetPlayerMatchResults(group).Sum(r => r.killCount) ?? 0;

    private List<PlayerInfo> PlayersOf(Team team) => Players().Where(p => GetTeam(p) == team).ToList();
}
