using System.Text.Json.Serialization;
using Character;
using Code.Entity;
using GameMode.Config;
using GameMode.Core;
using GameLogic;
using GameMode.Pipeline;
using Manager;
using QEX.Engine;
using QEX.Engine.Navigation;

namespace GameMode.Modes;

/// <summary>
/// The bomb mode with server-side seats: <c>teammateBotCount</c> beside the listed players of TeamAlpha and
/// <c>enemyBotCount</c> in TeamBeta, named from the bot names, seen everywhere by every player when
/// <c>forceBotsVisible</c>. Each seat's character gets a partner bot's brain with the configured tuning and
/// the host's stored difficulty, the other side as its targets, the map's graph for its paths and this
/// round as the brain sees it (<see cref="PartnerBotRound"/>). A second into each freeze every seat buys
/// what the partner bot's shopping rule picks.
/// </summary>
public sealed class PartnerBot : Blasting
{
    [JsonConverter(typeof(ConfigAssetReference<PartnerBotModeConfig>))] public PartnerBotModeConfig partnerConfig = new();

    /// <summary>Seconds into the freeze before the seats buy.</summary>
    public float seatBuyDelay = 1f;

    private readonly List<PlayerInfo> _seats = new();
    private EnemyCandidates? _candidates;
    private PartnerBotRound? _round;

    protected override BlastingModeConfig Config => partnerConfig;

    public override IReadOnlyList<PlayerInfo> Seats => _seats;

    protected override bool SeatsSeenByAll => partnerConfig.forceBotsVisible;

    /// <summary>The round's view, made with the map; null before.</summary>
    public PartnerBotRound? Round => _round;

    protected override void OnRoundStarted(int round)
    {
        _round?.DrawActiveSite();
        ScheduleDelayedCallback(seatBuyDelay, BuyForSeats);
    }

    protected override void CreateSeats()
    {
        var groups = Enumerable.Repeat(PlayerGroup.TeamAlpha, partnerConfig.teammateBotCount)
            .Concat(Enumerable.Repeat(PlayerGroup.TeamBeta, partnerConfig.enemyBotCount)).ToList();
        _seats.AddRange(ModeSeats.CreateBots(ServerMatchManager.InstanceIn(World), groups, Random));
        _candidates = new EnemyCandidates(this);
        _round = new PartnerBotRound(this, Areas!);
    }

    /// <summary>
    /// The seat's brain, and, once the brain is seen to drive it, its gun in hand: a brain holding the knife
    /// never fights. Whatever else drives a seat switches its brain off first and keeps the hand it spawned with.
    /// </summary>
    protected override void OnSeatSpawned(SpawnContext ctx)
    {
        var inventory = ctx.Require<ItemManage>();
        var brain = ctx.PlayerObject!.GameObject.AddComponent<PartnerBotBrain>();
        ScheduleDelayedCallback(0f, () =>
        {
            if (!EngineObject.Alive(brain) || !brain.Enabled) return;
            if (inventory.MainWeaponTypeId != null) inventory.EquipMainWeaponServer();
            else inventory.EquipSecondWeaponServer();
        });
        partnerConfig.bot.CopyTo(brain, BotDifficulty.PresetFor(BotDifficulty.GetStoredLevel()));
        partnerConfig.CopyTo(brain);
        brain.Random = Random;
        var (team, character) = (ctx.Team, ctx.PlayerObject.GameObject);
        brain.Init(PathFinder.ActiveIn(World), () => _candidates!.Of(team), () => _round!.ContextOf(team, character));
    }

    private void BuyForSeats()
    {
        var economy = partnerConfig.economyConfig;
        foreach (var seat in _seats)
        {
            if (CharacterObjectOf(seat) is not { } character || !IsStanding(seat)) continue;
            var inventory = character.GetComponent<ItemManage>()!;
            var armor = character.GetComponent<ArmorStateManage>();
            var team = GetTeam(seat);
            var catalog = CatalogOf(team);
            var purchases = PartnerBotPurchaseCore.ChoosePurchases(team == Team.CounterTerrorists, MoneyOf(seat), armor?.Armor ?? 0, armor?.HasHelmet ?? false,
                inventory.HasDefuseKit, inventory.MainWeaponTypeId != null, inventory.SecondWeaponTypeId != null,
                catalog.primary?.items ?? [], catalog.secondary?.items ?? [], economy.armorFullPrice, economy.armorKevlarPrice, economy.armorHelmetPrice,
                economy.defuseKitPrice, economy.settings.maxArmor, Random.Next(), Random.Next());
            foreach (var itemId in purchases) BuyItem(seat, itemId);
        }
    }
}
