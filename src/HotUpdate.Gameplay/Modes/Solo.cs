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
using QEX.Net;

namespace GameMode.Modes;

/// <summary>
/// One-on-one rounds between the player of TeamAlpha (the counter-terrorist) and that of TeamBeta (the
/// terrorist), first to <c>firstTo</c>. Once both are in (else the match is closed after
/// <c>waitingForPlayersDuration</c>) and <c>waitingForStartDuration</c> later, each round stands both at their
/// spawns, frozen for <see cref="freezeDuration"/>, with the knife and one gun drawn from the configuration: a
/// pistol while neither has won <see cref="pistolRounds"/> rounds, a rifle after. A death ends the round for the
/// other side, <see cref="roundEndDelay"/> before the next. The side behind by <c>surrenderDiff</c> or more may
/// give up, which hands the other side the match.
/// </summary>
public sealed class Solo : PlayersOnlyMode
{
    public enum Phase { WaitingForPlayers, WaitingForStart, Freeze, Live, RoundEnd, Over }

    [JsonConverter(typeof(ConfigAssetReference<SoloModeConfig>))] public SoloModeConfig config = new();

    /// <summary>Rounds a side must win before the rifles come out.</summary>
    public int pistolRounds = 3;
    public float freezeDuration = 3f;
    public float roundEndDelay = 3f;

    private const string KnifeTypeId = "knife";

    private SpawnPipeline _pipeline = null!;

    /// <summary>The source of the mode's random draws; a test gives a seeded one before the server starts.</summary>
    public Random Random { get; set; } = new();

    public Phase CurrentPhase { get; private set; } = Phase.WaitingForPlayers;
    public int AlphaWins { get; private set; }
    public int BetaWins { get; private set; }

    protected override GameModeConfigBase Settings => config;

    protected override bool AwaitingPlayers => CurrentPhase == Phase.WaitingForPlayers;

    protected override void MarkOver() => CurrentPhase = Phase.Over;

    public override void BeforeServerStart()
    {
        if (playerPrefab == null) throw new InvalidOperationException("Solo has no player template.");
        CacheTagObjects(config.cleanUpTags);
        _pipeline = new SpawnPipeline()
            .AddStep(new InstantiateStep(playerPrefab, PlayerObjectDictionary))
            .AddStep(new SetTeamStep(GetTeam))
            .AddStep(new NetworkSpawnStep())
            .AddStep(new NameTagStep())
            .AddStep(new VisibilityStep())
            .AddStep(new CustomSpawnStep(ctx => ctx.Require<HealthStateManage>().onDead += _ => OnDied(ctx.PlayerInfo)))
            .AddStep(new KillFeedStep(ModeSeats.SetAlive))
            .AddStep(new DeathRagdollStep(config.ctDiedBodyPrefab, config.tDiedBodyPrefab))
            .AddStep(new SkinStep())
            .AddStep(new FreezeStep())
            .AddStep(new CustomSpawnStep(GiveLoadout))
            .AddStep(new CustomSpawnStep(ctx => Bind(ctx.PlayerInfo, ctx.PlayerInfo)))
            .AddDespawnStep(new UnpinOnDespawnStep(PlayerObjectDictionary, null));
    }

    public override void AfterServerStart() => GameServices.UI.SetChatType(NetworkUIUpdater.ChatType.All);

    public override void OnPlayerJoined(PlayerInfo playerInfo)
    {
        if (Map == null || playerInfo.CurrentConnection is not NetworkConnection connection) return;
        GameServices.Network.UpdateTeam(connection, GetTeam(playerInfo));
        if (playerInfo.playerGroup == PlayerGroup.Observer) TryBind(playerInfo);
        if (CurrentPhase != Phase.WaitingForPlayers || Fighter(PlayerGroup.TeamAlpha) == null || Fighter(PlayerGroup.TeamBeta) == null) return;
        CurrentPhase = Phase.WaitingForStart;
        ScheduleDelayedCallback(config.waitingForStartDuration, StartRound);
    }

    /// <summary>A fighter who leaves gives the match to the other.</summary>
    public override void OnPlayerLeft(PlayerInfo playerInfo)
    {
        BoundInfo.Remove(playerInfo);
        if (CurrentPhase is Phase.WaitingForPlayers or Phase.Over || playerInfo.playerGroup == PlayerGroup.Observer) return;
        Concede(playerInfo.playerGroup);
    }

    public override void Surrender(PlayerInfo playerInfo)
    {
        if (CurrentPhase is Phase.WaitingForPlayers or Phase.Over) return;
        if (!SurrenderLogic.SoloCanSurrender(playerInfo.playerGroup, AlphaWins, BetaWins, config.surrenderDiff)) return;
        Concede(playerInfo.playerGroup);
    }

    public override List<PlayerInfo> GetBindablePlayerInfos(PlayerInfo viewer) =>
        viewer.playerGroup == PlayerGroup.Observer ? PlayerObjectDictionary.Keys.ToList() : [];

    /// <summary>Whether the rounds are still fought with pistols.</summary>
    public bool IsPistolStage => SoloModeRules.IsPistolStage(AlphaWins, BetaWins, pistolRounds);

    private PlayerInfo? Fighter(PlayerGroup group) => GetConnectedPlayerInfos(group).FirstOrDefault();

    private void StartRound()
    {
        CleanUpRound();
        ResetRoundDestructibles();
        if (Fighter(PlayerGroup.TeamAlpha) is not { } alpha || Fighter(PlayerGroup.TeamBeta) is not { } beta)
        {
            Close();
            return;
        }
        foreach (var fighter in new[] { alpha, beta })
        {
            var team = GetTeam(fighter);
            _pipeline.Execute(fighter, Map!.SpawnPosition(team, 0), Map.SpawnRotation(team));
        }
        foreach (var player in GetAllConnectedPlayerInfos())
            if (player.playerGroup == PlayerGroup.Observer) TryBind(player);
        GameServices.UI.ServerHintClientRpc(string.Format(CultureInfo.InvariantCulture, "第 {0} 回合 {1} : {2}", AlphaWins + BetaWins + 1, AlphaWins, BetaWins));
        CurrentPhase = Phase.Freeze;
        ScheduleDelayedCallback(freezeDuration, () =>
        {
            UnfreezeAll();
            CurrentPhase = Phase.Live;
        });
    }

    /// <summary>The knife and one gun of the stage, drawn at random, in hand.</summary>
    private void GiveLoadout(SpawnContext ctx)
    {
        var inventory = ctx.Require<ItemManage>();
        var guns = IsPistolStage ? config.pistolWeapons : config.rifleWeapons;
        if (guns.Count > 0 && ItemTypeManager.GetItemType(guns[Random.Next(guns.Count)]) is GunType gun) inventory.AddItem(new Gun(gun));
        if (ItemTypeManager.GetItemType(KnifeTypeId) is ColdWeaponType knife) inventory.AddItem(new ColdWeapon(knife));
    }

    private void OnDied(PlayerInfo victim)
    {
        if (CurrentPhase is not (Phase.Freeze or Phase.Live)) return;
        if (victim.playerGroup == PlayerGroup.TeamAlpha) BetaWins++;
        else AlphaWins++;
        var winner = victim.playerGroup == PlayerGroup.TeamAlpha ? Team.Terrorist : Team.CounterTerrorists;
        GameServices.UI.ServerHintClientRpc(winner == Team.CounterTerrorists ? "反恐精英获胜" : "恐怖分子获胜");
        if (BlastingTeamLogic.IsMatchOver(AlphaWins, BetaWins, config.firstTo))
        {
            EndMatch(AlphaWins, BetaWins);
            return;
        }
        CurrentPhase = Phase.RoundEnd;
        ScheduleDelayedCallback(roundEndDelay, StartRound);
    }

    /// <summary>The group gives up: the other is given at least the rounds that win a match.</summary>
    private void Concede(PlayerGroup loser)
    {
        if (loser == PlayerGroup.TeamAlpha) BetaWins = Math.Max(BetaWins, Math.Max(config.firstTo, AlphaWins + 1));
        else AlphaWins = Math.Max(AlphaWins, Math.Max(config.firstTo, BetaWins + 1));
        KillAllSequences();
        EndMatch(AlphaWins, BetaWins);
    }
}
