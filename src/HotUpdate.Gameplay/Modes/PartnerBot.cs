using System.Text.Json.Serialization;
using Character;
using Code.Entity;
using GameMode.Config;
using GameMode.Core;
using Manager;

namespace GameMode.Modes;

/// <summary>
/// The bomb mode with server-side seats: <c>teammateBotCount</c> beside the listed players of TeamAlpha and
/// <c>enemyBotCount</c> in TeamBeta, named from the bot names, seen everywhere by every player when
/// <c>forceBotsVisible</c>. A second into each freeze every seat buys what the partner bot's shopping
/// rule picks. The seats have no brains yet: whatever drives them uses the server's entry points.
/// </summary>
public sealed class PartnerBot : Blasting
{
    [JsonConverter(typeof(ConfigAssetReference<PartnerBotModeConfig>))] public PartnerBotModeConfig partnerConfig = new();

    /// <summary>Seconds into the freeze before the seats buy.</summary>
    public float seatBuyDelay = 1f;

    private readonly List<PlayerInfo> _seats = new();
    private readonly Random _random = new();

    protected override BlastingModeConfig Config => partnerConfig;

    public override IReadOnlyList<PlayerInfo> Seats => _seats;

    protected override bool SeatsSeenByAll => partnerConfig.forceBotsVisible;

    protected override void OnRoundStarted(int round) => ScheduleDelayedCallback(seatBuyDelay, BuyForSeats);

    protected override void CreateSeats()
    {
        var groups = Enumerable.Repeat(PlayerGroup.TeamAlpha, partnerConfig.teammateBotCount)
            .Concat(Enumerable.Repeat(PlayerGroup.TeamBeta, partnerConfig.enemyBotCount)).ToList();
        _seats.AddRange(ModeSeats.CreateBots(ServerMatchManager.InstanceIn(World), groups, _random));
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
                economy.defuseKitPrice, economy.settings.maxArmor, _random.Next(), _random.Next());
            foreach (var itemId in purchases) BuyItem(seat, itemId);
        }
    }
}
