using System.Numerics;
using System.Text.Json.Serialization;
using Character;
using Code.Entity;
using Code.Items;
using Code.ItemTypes;
using GameLogic;
using GameMode.Config;
using GameMode.Core;
using GameMode.Pipeline;
using GameMode.Services;
using QEX.Engine;
using QEX.Net;

namespace GameMode.Modes;

/// <summary>
/// The bomb mode: rounds of terrorists against counter-terrorists, first to <c>firstTo</c> wins, the sides
/// swapped at half time and overtime after a tie. Each round: everybody spawns frozen at its side's spawn
/// with what it kept and the side's free pistol while the shop sells, then the round runs until one side
/// is out, the bomb goes off or is defused, or the time runs out. Money follows the economy rules.
/// Everything is timed on the server's network tick. The round flow is in Blasting.Round.cs, money and
/// the shop in Blasting.Money.cs, the surrender vote in Blasting.Surrender.cs.
/// </summary>
public partial class Blasting : GameMode
{
    public enum Phase { WaitingForPlayers, WaitingForStart, Freeze, Live, RoundEnd, Over }

    public enum RoundEndReason { Elimination, BombExploded, BombDefused, TimeOut }

    private const string KnifeTypeId = "knife";

    [JsonConverter(typeof(ConfigAssetReference<BlastingModeConfig>))] public BlastingModeConfig config = new();

    /// <summary>TeamAlpha plays the counter-terrorists in the first half.</summary>
    public bool teamAStartCt = true;

    /// <summary>Seconds a fallen player waits before it watches a teammate.</summary>
    public float spectateDelay = 2f;

    /// <summary>Seconds between the match's end and a hosted server's shutdown.</summary>
    public float shutdownDelay = 5f;

    private SpawnPipeline _pipeline = null!;
    private ModeMap? _map;
    private TimeManager? _timeManager;

    /// <summary>The configuration in use; a subclass with its own kind of configuration answers with it.</summary>
    protected virtual BlastingModeConfig Config => config;

    public BlastingMatchProgress Progress { get; private set; } = new(13, 2, true);

    public Phase CurrentPhase { get; private set; } = Phase.WaitingForPlayers;
    public int AlphaWins { get; private set; }
    public int BetaWins { get; private set; }

    /// <summary>Seconds on the mode's clock: the sum of the network ticks since the server started.</summary>
    public double Now { get; private set; }

    /// <summary>How the last round that ended was decided.</summary>
    public RoundEndReason LastRoundEndReason { get; private set; }

    /// <summary>The bomb planted this round, or null.</summary>
    public Bomb? PlantedBomb { get; private set; }

    /// <summary>The server-side seats that play beside the listed players; none here.</summary>
    public virtual IReadOnlyList<PlayerInfo> Seats => [];

    /// <summary>Whether every human sees the seats everywhere.</summary>
    protected virtual bool SeatsSeenByAll => false;

    /// <summary>The source of the mode's random draws and its seats'; a test gives a seeded one before the server starts.</summary>
    public Random Random { get; set; } = new();

    /// <summary>The map's spawn areas and bomb sites, once a usable map is in.</summary>
    protected ModeMap? Areas => _map;

    public override void BeforeServerStart()
    {
        if (playerPrefab == null) throw new InvalidOperationException(GetType().Name + " has no player template.");
        var settings = Config;
        Progress = new BlastingMatchProgress(settings.firstTo, settings.overtimeRoundsPerSet, teamAStartCt);
        CacheTagObjects(settings.cleanUpTags);
        BuildCatalogues();
        _pipeline = new SpawnPipeline()
            .AddStep(new InstantiateStep(playerPrefab, PlayerObjectDictionary))
            .AddStep(new CustomSpawnStep(ctx =>
            {
                if (IsSeat(ctx.PlayerInfo)) ModeSeats.MakeServerDriven(ctx);
            }))
            .AddStep(new SetTeamStep(GetTeam))
            .AddStep(new NetworkSpawnStep())
            .AddStep(new NameTagStep())
            .AddStep(new VisibilityStep())
            .AddStep(new TeamVisibilityStep(team => HumansOf(team)))
            .AddStep(new CustomSpawnStep(RevealSeat))
            .AddStep(new NadeLimitStep())
            // The planter and the defuser are known before the bomb's own events reach the round.
            .AddStep(new CustomSpawnStep(FollowCharacter))
            .AddStep(new BombStep(OnBombPlanted, () => EndRound(Team.Terrorist, RoundEndReason.BombExploded), OnBombDefused))
            .AddStep(new KillFeedStep(ModeSeats.SetAlive))
            .AddStep(new DeathRagdollStep(settings.ctDiedBodyPrefab, settings.tDiedBodyPrefab))
            .AddStep(new SkinStep())
            .AddStep(new FreezeStep())
            .AddStep(new CustomSpawnStep(GiveLoadout))
            .AddStep(new CustomSpawnStep(ctx =>
            {
                if (IsSeat(ctx.PlayerInfo)) OnSeatSpawned(ctx);
            }))
            .AddStep(new CustomSpawnStep(ctx => Bind(ctx.PlayerInfo, ctx.PlayerInfo)))
            .AddDespawnStep(new HideWeaponPanelOnDespawnStep())
            .AddDespawnStep(new DropItemsOnDespawnStep())
            .AddDespawnStep(new UnpinOnDespawnStep(PlayerObjectDictionary, null));
    }

    public override void AfterServerStart()
    {
        GameServices.UI.SetChatType(NetworkUIUpdater.ChatType.Team);
        _timeManager = NetworkManager.Of(World)?.TimeManager;
        if (_timeManager != null) _timeManager.OnTick += OnTick;
    }

    public override void SetMapObject(GameObject? mapObject)
    {
        _map = ModeMap.Read(mapObject, GameServices.Match.GameMatchInfo?.map, needsBombSites: true);
        if (_map == null)
        {
            CurrentPhase = Phase.Over;
            GameServices.Match.MatchClose();
            return;
        }
        CreateSeats();
        CurrentPhase = Phase.WaitingForPlayers;
        _phaseEndsAt = Now + Config.waitingForPlayersDuration;
    }

    /// <summary>A round's characters stand, frozen, and the shop is open.</summary>
    protected virtual void OnRoundStarted(int round)
    {
    }

    /// <summary>A seat's character stands with its loadout, frozen; nothing more here.</summary>
    protected virtual void OnSeatSpawned(SpawnContext ctx)
    {
    }

    /// <summary>Makes the server-side seats once the map is in; none here.</summary>
    protected virtual void CreateSeats()
    {
    }

    public override void OnPlayerJoined(PlayerInfo playerInfo)
    {
        if (playerInfo.CurrentConnection is not NetworkConnection connection) return;
        GameServices.Network.UpdateTeam(connection, GetTeam(playerInfo));
        SendMoney(playerInfo);
        // A player joining a round under way watches until the next one.
        if (CurrentPhase is Phase.Freeze or Phase.Live or Phase.RoundEnd) ScheduleDelayedCallback(0f, () => TryBind(playerInfo));
    }

    public override void OnPlayerLeft(PlayerInfo playerInfo)
    {
        BoundInfo.Remove(playerInfo);
        _surrenderVotes.Remove(playerInfo);
        // Its character goes right after this; the survivors are counted on the next tick.
        _checkSurvivors = true;
    }

    public override Team GetTeam(PlayerInfo playerInfo) =>
        playerInfo.playerGroup == PlayerGroup.Observer ? Team.None : Progress.TeamOf(playerInfo.playerGroup);

    public override GameObject? GetPlayerObject(PlayerInfo? playerInfo) => CharacterObjectOf(playerInfo);

    /// <summary>An observer watches anybody standing; a player its standing teammates.</summary>
    public override List<PlayerInfo> GetBindablePlayerInfos(PlayerInfo viewer)
    {
        var team = GetTeam(viewer);
        return Participants().Where(p => p != viewer && IsStanding(p) && (viewer.playerGroup == PlayerGroup.Observer || GetTeam(p) == team)).ToList();
    }

    public override Vector2 GetFallbackCameraPosition(PlayerInfo playerInfo) =>
        _map?.SpawnCenter(GetTeam(playerInfo) == Team.Terrorist ? Team.Terrorist : Team.CounterTerrorists) ?? Vector2.Zero;

    /// <summary>Everybody who plays: the listed players of both teams still connected, and the seats.</summary>
    public List<PlayerInfo> Participants()
    {
        var players = new List<PlayerInfo>();
        foreach (var group in new[] { PlayerGroup.TeamAlpha, PlayerGroup.TeamBeta })
        {
            foreach (var player in GetConnectedPlayerInfos(group)) players.Add(player);
            foreach (var seat in Seats)
                if (seat.playerGroup == group) players.Add(seat);
        }
        return players;
    }

    public bool IsSeat(PlayerInfo playerInfo) => Seats.Contains(playerInfo);

    /// <summary>Whether the player's character stands and lives.</summary>
    public bool IsStanding(PlayerInfo playerInfo) =>
        CharacterObjectOf(playerInfo)?.GetComponent<HealthStateManage>() is { IsDead: false };

    private List<PlayerInfo> HumansOf(Team team) => GetAllConnectedPlayerInfos().Where(p => p.playerGroup != PlayerGroup.Observer && GetTeam(p) == team).ToList();

    private void RevealSeat(SpawnContext ctx)
    {
        if (!SeatsSeenByAll || !IsSeat(ctx.PlayerInfo)) return;
        var visibility = ctx.Require<VisibilityControl>();
        foreach (var human in GetAllConnectedPlayerInfos())
            if (human.CurrentConnection is NetworkConnection connection) visibility.UpdateVisibilityClientRpc(connection, true);
    }

    /// <summary>Who plants and who defuses, and each death, reach the round.</summary>
    private void FollowCharacter(SpawnContext ctx)
    {
        var player = ctx.PlayerInfo;
        if (ctx.PlayerObject!.GetComponent<BombPlanting>() is { } planting) planting.onPlanted += _ => _planter = player;
        if (ctx.PlayerObject.GetComponent<BombDefusing>() is { } defusing) defusing.onDefusedComplete += () => _defuser = player;
        ctx.Require<HealthStateManage>().onDead += deadInfo => OnCharacterDied(player, deadInfo);
    }

    protected override void OnDestroy()
    {
        if (_timeManager != null) _timeManager.OnTick -= OnTick;
        base.OnDestroy();
    }

    /// <summary>A new item of the type that id names, or null for an id the catalogue does not know.</summary>
    private static Item? ItemOf(string? typeId) => string.IsNullOrEmpty(typeId) ? null : ItemTypeManager.GetItemType(typeId) switch
    {
        GunType gun => new Gun(gun),
        NadeType nade => new Code.Items.Nade(nade),
        ColdWeaponType knife => new ColdWeapon(knife),
        DefuseKitType kit => new DefuseKitItem(kit),
        BombType bomb => new BombItem(bomb),
        _ => null,
    };
}
