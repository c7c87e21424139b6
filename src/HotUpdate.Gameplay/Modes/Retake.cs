using System.Globalization;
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
using QEX.Engine.Navigation;
using QEX.Net;

namespace GameMode.Modes;

/// <summary>
/// Retakes: rounds that start with the bomb planted at a bomb site drawn at random, the terrorists
/// (TeamBeta) to hold it and the counter-terrorists (TeamAlpha) to take it back. Once <c>minimumPlayers</c>
/// are in (else the match is closed after <c>waitingForPlayersDuration</c>) and <c>waitingForStartDuration</c>
/// later, each round draws a loadout tier (pistols with <c>pistolRoundProbability</c>, SMGs with
/// <c>smgRoundProbability</c>, rifles otherwise) and gives everybody the knife, a gun of its side's list for
/// the tier and the tier's count of grenades drawn from the pool, frozen for <c>freezeDuration</c>. The round
/// is the terrorists' when the bomb goes off or no counter-terrorist stands, the counter-terrorists' when it
/// is defused; <see cref="roundEndDelay"/> later the next one starts. The first round to end after
/// <c>gameMaxTime</c> ends the match with each side's rounds.
/// </summary>
public sealed class Retake : PlayersOnlyMode
{
    public enum Phase { WaitingForPlayers, WaitingForStart, Freeze, Live, RoundEnd, Over }

    public enum Tier { Pistol, Smg, Rifle }

    private const string KnifeTypeId = "knife";

    [JsonConverter(typeof(ConfigAssetReference<RetakeModeConfig>))] public RetakeModeConfig config = new();
    public float roundEndDelay = 3f;

    private SpawnPipeline _pipeline = null!;
    private double _matchEndsAt = double.MaxValue;

    /// <summary>The source of the mode's random draws; a test gives a seeded one before the server starts.</summary>
    public Random Random { get; set; } = new();

    public Phase CurrentPhase { get; private set; } = Phase.WaitingForPlayers;
    public Tier CurrentTier { get; private set; }
    public int AlphaWins { get; private set; }
    public int BetaWins { get; private set; }

    protected override GameModeConfigBase Settings => config;

    protected override bool NeedsBombSites => true;

    protected override bool AwaitingPlayers => CurrentPhase == Phase.WaitingForPlayers;

    protected override void MarkOver() => CurrentPhase = Phase.Over;

    /// <summary>This round's bomb, planted from the start.</summary>
    public Bomb? PlantedBomb { get; private set; }

    public override void BeforeServerStart()
    {
        if (playerPrefab == null) throw new InvalidOperationException("Retake has no player template.");
        if (config.bombPrefab == null) throw new InvalidOperationException("Retake has no bomb template.");
        CacheTagObjects(config.cleanUpTags);
        _pipeline = new SpawnPipeline()
            .AddStep(new InstantiateStep(playerPrefab, PlayerObjectDictionary))
            .AddStep(new SetTeamStep(GetTeam))
            .AddStep(new NetworkSpawnStep())
            .AddStep(new NameTagStep())
            .AddStep(new VisibilityStep())
            .AddStep(new TeamVisibilityStep(team => Players().Where(p => GetTeam(p) == team).ToList()))
            .AddStep(new NadeLimitStep())
            .AddStep(new CustomSpawnStep(ctx => ctx.Require<HealthStateManage>().onDead += _ => CheckSurvivors()))
            .AddStep(new KillFeedStep(ModeSeats.SetAlive))
            .AddStep(new DeathRagdollStep(config.ctDiedBodyPrefab, config.tDiedBodyPrefab))
            .AddStep(new SkinStep())
            .AddStep(new FreezeStep())
            .AddStep(new CustomSpawnStep(GiveLoadout))
            .AddStep(new CustomSpawnStep(ctx => Bind(ctx.PlayerInfo, ctx.PlayerInfo)))
            .AddDespawnStep(new DropItemsOnDespawnStep())
            .AddDespawnStep(new UnpinOnDespawnStep(PlayerObjectDictionary, null));
    }

    public override void AfterServerStart() => GameServices.UI.SetChatType(NetworkUIUpdater.ChatType.Team);

    public override void OnPlayerJoined(PlayerInfo playerInfo)
    {
        if (Map == null || playerInfo.CurrentConnection is not NetworkConnection connection) return;
        GameServices.Network.UpdateTeam(connection, GetTeam(playerInfo));
        if (CurrentPhase is Phase.Freeze or Phase.Live or Phase.RoundEnd) ScheduleDelayedCallback(0f, () => TryBind(playerInfo));
        if (CurrentPhase != Phase.WaitingForPlayers || Players().Count < config.minimumPlayers) return;
        CurrentPhase = Phase.WaitingForStart;
        ScheduleDelayedCallback(config.waitingForStartDuration, StartMatch);
    }

    public override void OnPlayerLeft(PlayerInfo playerInfo)
    {
        BoundInfo.Remove(playerInfo);
        // Its character goes right after this; the survivors are counted once it has.
        if (CurrentPhase == Phase.Live) ScheduleDelayedCallback(0f, CheckSurvivors);
    }

    public override List<PlayerInfo> GetBindablePlayerInfos(PlayerInfo viewer)
    {
        var team = GetTeam(viewer);
        return Players().Where(p => p != viewer && IsStanding(p) && (viewer.playerGroup == PlayerGroup.Observer || GetTeam(p) == team)).ToList();
    }

    /// <summary>The tier of a draw in [0, 1).</summary>
    public static Tier TierOf(double draw, float pistolProbability, float smgProbability) =>
        draw < pistolProbability ? Tier.Pistol : draw < pistolProbability + smgProbability ? Tier.Smg : Tier.Rifle;

    private void StartMatch()
    {
        // Read at each round's start: a round under way is played out.
        _matchEndsAt = World.Time.TimeAsDouble + config.gameMaxTime;
        StartRound();
    }

    private void StartRound()
    {
        if (World.Time.TimeAsDouble >= _matchEndsAt)
        {
            EndMatch(AlphaWins, BetaWins);
            return;
        }
        CleanUpRound();
        ResetRoundDestructibles();
        var players = Players();
        if (players.Count < config.minimumPlayers)
        {
            Close();
            return;
        }
        CurrentTier = TierOf(Random.NextDouble(), config.pistolRoundProbability, config.smgRoundProbability);
        var slots = new Dictionary<Team, int>();
        foreach (var player in players)
        {
            var team = GetTeam(player);
            var slot = slots.GetValueOrDefault(team);
            slots[team] = slot + 1;
            _pipeline.Execute(player, Map!.SpawnPosition(team, slot), Map.SpawnRotation(team));
        }
        PlantBomb();
        foreach (var player in GetAllConnectedPlayerInfos())
            if (player.playerGroup == PlayerGroup.Observer) TryBind(player);
        GameServices.UI.ServerHintClientRpc(string.Format(CultureInfo.InvariantCulture, "第 {0} 回合：夺回炸弹点", AlphaWins + BetaWins + 1));
        CurrentPhase = Phase.Freeze;
        ScheduleDelayedCallback(config.freezeDuration, () =>
        {
            UnfreezeAll();
            PlayRoundStartVoice();
            CurrentPhase = Phase.Live;
        });
    }

    /// <summary>The bomb at a random site, on the floor nearest its middle, counting down from now.</summary>
    private void PlantBomb()
    {
        var site = Map!.BombSites[Random.Next(Map.BombSites.Count)];
        var at = site.Bounds.Center;
        if (PathFinder.ActiveIn(World)?.GetNearest(at) is { Found: true } floor) at = floor.Point;
        var bombObject = config.bombPrefab!.Instantiate();
        bombObject.Transform.Position2D = at;
        ServerManager!.Spawn(bombObject);
        var bomb = bombObject.GetComponent<Bomb>()!;
        bomb.onExplode += () => EndRound(Team.Terrorist);
        bomb.onDefused += () => EndRound(Team.CounterTerrorists);
        bomb.Plant();
        PlantedBomb = bomb;
    }

    /// <summary>The knife, a gun of the side's list for the tier, and the tier's grenades drawn from the pool.</summary>
    private void GiveLoadout(SpawnContext ctx)
    {
        var inventory = ctx.Require<ItemManage>();
        var ct = ctx.Team == Team.CounterTerrorists;
        var (guns, nades) = CurrentTier switch
        {
            Tier.Pistol => (ct ? config.ctPistolWeapons : config.tPistolWeapons, ct ? config.ctPistolNadeCount : config.tPistolNadeCount),
            Tier.Smg => (ct ? config.ctSmgWeapons : config.tSmgWeapons, ct ? config.ctSmgNadeCount : config.tSmgNadeCount),
            _ => (ct ? config.ctRifleWeapons : config.tRifleWeapons, ct ? config.ctRifleNadeCount : config.tRifleNadeCount),
        };
        if (guns.Count > 0 && ItemTypeManager.GetItemType(guns[Random.Next(guns.Count)]) is GunType gun) inventory.AddItem(new Gun(gun));
        if (ItemTypeManager.GetItemType(KnifeTypeId) is ColdWeaponType knife) inventory.AddItem(new ColdWeapon(knife));
        // Drawn among the kinds the character may still carry, so the count is met while the pool allows.
        for (var i = 0; i < nades; i++)
        {
            var open = config.nadeWeapons.Select(id => ItemTypeManager.GetItemType(id)).OfType<NadeType>().Where(inventory.CanAddNadeType).ToList();
            if (open.Count == 0) break;
            inventory.AddItem(new Code.Items.Nade(open[Random.Next(open.Count)]));
        }
    }

    /// <summary>No counter-terrorist left gives the round to the terrorists; the bomb decides otherwise.</summary>
    private void CheckSurvivors()
    {
        if (CurrentPhase != Phase.Live && CurrentPhase != Phase.Freeze) return;
        var (ct, t) = (0, 0);
        foreach (var player in Players())
        {
            if (!IsStanding(player)) continue;
            if (GetTeam(player) == Team.CounterTerrorists) ct++;
            else t++;
        }
        var winner = BlastingTeamLogic.ResolveSurvivalWinner(ct, t, bombPlanted: true);
        if (winner != Team.None) EndRound(winner);
    }

    private void EndRound(Team winner)
    {
        if (CurrentPhase is not (Phase.Freeze or Phase.Live)) return;
        CurrentPhase = Phase.RoundEnd;
        if (winner == Team.CounterTerrorists) AlphaWins++;
        else BetaWins++;
        GameServices.Sound.PlaySoundClientRpc(winner == Team.CounterTerrorists ? config.counterTerroristsWinSoundPath : config.terroristWinSoundPath);
        GameServices.UI.ServerHintClientRpc(winner == Team.CounterTerrorists ? "反恐精英获胜" : "恐怖分子获胜");
        ScheduleDelayedCallback(roundEndDelay, StartRound);
    }
}
