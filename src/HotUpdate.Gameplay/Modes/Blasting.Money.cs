/*
 * Keeps the money side of the mode: a wallet per player, a loss streak per group and a catalogue
 * per side. Round starts reset wallets, while kills, plants, defuses and round ends pay into them
 * through Pay, which also sends the new balance. OpenShop prepares a client's menu, and BuyItem
 * then checks and carries out each purchase through TryBuy. BuildCatalogues has to run before a
 * shop is opened, as both catalogues are empty until then.
 */
using Character;
using Code.Entity;
using GameLogic;
using GameMode.Core;
using GameMode.Services;
using Manager;
using QEX.Net;

namespace GameMode.Modes;

// Money: each player's wallet, the rewards and bonuses of the economy rules, and the shop of the buy phase.
public partial class Blasting
{
    /// <summary>
    /// Keyed by the PlayerInfo object itself, so two objects that compare equal still have separate
    /// wallets.
    /// </summary>
    private readonly Dictionary<PlayerInfo, EconomyWallet> _wallets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PlayerGroup, int> _lossStreaks = new();
    private ShopCatalogData _ctCatalog = new();
    private ShopCatalogData _tCatalog = new();

    private EconomySettings Economy => Config.economyConfig.settings;

    /// <summary>The player's money.</summary>
    public int MoneyOf(PlayerInfo playerInfo) => WalletOf(playerInfo).Money;

    /// <summary>A group's consecutive losses, for its loss bonus.</summary>
    public int LossStreakOf(PlayerGroup group) => _lossStreaks.GetValueOrDefault(group);

    /// <summary>
    /// Any team other than the counter-terrorists gets the terrorist catalogue.
    /// </summary>
    public ShopCatalogData CatalogOf(Team team) => team == Team.CounterTerrorists ? _ctCatalog : _tCatalog;

    /// <summary>
    /// The wallet is made on first use, so asking for a player's money is enough to create one and
    /// no registration is needed.
    /// </summary>
    private EconomyWallet WalletOf(PlayerInfo playerInfo)
    {
        if (!_wallets.TryGetValue(playerInfo, out var wallet)) _wallets[playerInfo] = wallet = new EconomyWallet(Economy);
        return wallet;
    }

    private void BuildCatalogues()
    {
        var name = GetType().Name;
        _ctCatalog = ShopCatalogBuilder.ForSide(Config.economyConfig, isCt: true, id => ItemTypeManager.GetItemType(id), name);
        _tCatalog = ShopCatalogBuilder.ForSide(Config.economyConfig, isCt: false, id => ItemTypeManager.GetItemType(id), name);
    }

    /// <summary>The half's start money at rounds 1 and <c>firstTo</c> (streaks and equipment cleared), the overtime money every overtime round.</summary>
    private void ResetMoneyForRound(List<PlayerInfo> participants)
    {
        // Streaks and loadouts are cleared before money is handed out, and only at a half's start;
        // other rounds carry them over.
        if (Progress.StartsHalf)
        {
            ClearLossStreaks();
            _loadouts.Clear();
        }
        foreach (var player in participants)
        {
            // Overtime is tested first, so an overtime round that also starts a half gives
            // overtimeStartMoney. In a normal round within a half neither branch runs and the
            // balance is kept, but it is sent all the same.
            if (Progress.IsOvertime) WalletOf(player).Reset(Config.overtimeStartMoney);
            else if (Progress.StartsHalf) WalletOf(player).Reset();
            SendMoney(player);
        }
    }

    private void ClearLossStreaks() => _lossStreaks.Clear();

    private void PayKillReward(PlayerInfo victim, DeadInfo deadInfo)
    {
        // A death without a killer, or with an observer as killer, pays nothing.
        if (deadInfo.KillerInfo is not { } killer || killer.playerGroup == PlayerGroup.Observer) return;
        var weapon = ItemTypeManager.GetItemType(deadInfo.ItemTypeId);
        // An unknown weapon counts as reward 0. Both teams and whether the killer is the victim go
        // to the rules, which settle the final amount.
        Pay(killer, EconomyRules.GetKillReward(weapon?.killReward ?? 0, GetTeam(killer), GetTeam(victim), killer == victim));
    }

    private void PayPlantBonus(PlayerInfo? planter)
    {
        foreach (var player in Participants().Where(p => GetTeam(p) == Team.Terrorist)) Pay(player, Economy.plantTeamBonus);
        // Paid on top of the team bonus: a planter on the terrorist side receives plantTeamBonus
        // and then planterBonus.
        if (planter != null) Pay(planter, Economy.planterBonus);
    }

    private void PayDefuseBonus(PlayerInfo? defuser)
    {
        // The whole side is paid, the dead included as far as Participants lists them, and the
        // defuser's own bonus is added afterwards.
        foreach (var player in Participants().Where(p => GetTeam(p) == Team.CounterTerrorists)) Pay(player, Economy.defuseTeamBonus);
        if (defuser != null) Pay(defuser, Economy.defuserBonus);
    }

    /// <summary>The winners' reward (more after a plant) and their streak decayed; the losers' bonus by their streak.</summary>
    private void PayRoundEnd(PlayerGroup winner)
    {
        // Two groups are assumed: any winner other than TeamAlpha makes TeamAlpha the loser.
        var loser = winner == PlayerGroup.TeamAlpha ? PlayerGroup.TeamBeta : PlayerGroup.TeamAlpha;
        _lossStreaks[winner] = EconomyRules.DecayLossStreak(LossStreakOf(winner));
        // Raised before the loss bonus is worked out, so the round just lost counts: a group with
        // a streak of 1 is paid by a streak of 2.
        _lossStreaks[loser] = LossStreakOf(loser) + 1;
        var winReward = EconomyRules.GetWinReward(PlantedBomb != null, Economy);
        var lossBonus = EconomyRules.GetLossBonus(LossStreakOf(loser), Progress.IsPistolRound, Economy);
        foreach (var player in Participants()) Pay(player, player.playerGroup == winner ? winReward : lossBonus);
    }

    /// <summary>
    /// Changes the wallet first and then reports it, so scoreboard and client show the balance
    /// after the payment.
    /// </summary>
    private void Pay(PlayerInfo player, int amount)
    {
        WalletOf(player).Add(amount);
        SendMoney(player);
    }

    /// <summary>
    /// The scoreboard is updated for every player who is not an observer; the shop's money goes
    /// only to one with a network connection.
    /// </summary>
    private void SendMoney(PlayerInfo player)
    {
        if (player.playerGroup == PlayerGroup.Observer) return;
        var money = MoneyOf(player);
        ServerMatchManager.InstanceIn(World)?.SetScorePanelInfoMoney(player.id, money);
        if (player.CurrentConnection is NetworkConnection connection) NetworkUIUpdater.InstanceIn(World)?.UpdatePlayerMoney(connection, money);
    }

    /// <summary>The scoreboard's armour and kit, and the owned items of the player's shop.</summary>
    private void SendEquipment(PlayerInfo player)
    {
        // Without a character there is no equipment to read, so nothing is sent and the last
        // values stay.
        if (CharacterObjectOf(player) is not { } character) return;
        var inventory = character.GetComponent<ItemManage>()!;
        // Unlike the inventory, armour may be absent and then counts as 0 without a helmet.
        var armor = character.GetComponent<ArmorStateManage>();
        var session = ServerMatchManager.InstanceIn(World);
        session?.SetScorePanelInfoArmor(player.id, armor?.Armor ?? 0, armor?.HasHelmet ?? false);
        session?.SetScorePanelInfoDefuseKit(player.id, inventory.HasDefuseKit);
        if (player.CurrentConnection is not NetworkConnection connection) return;
        var catalog = CatalogOf(GetTeam(player));
        NetworkUIUpdater.InstanceIn(World)?.UpdateShopOwned(connection, new ShopOwnedData
        {
            primary = Counts(catalog.primary, [inventory.MainWeaponTypeId]),
            secondary = Counts(catalog.secondary, [inventory.SecondWeaponTypeId]),
            nade = Counts(catalog.nade, inventory.GetNadeTypeIds()),
            armor = ArmorBuyRules.OwnedArmorId(armor?.Armor ?? 0, armor?.HasHelmet ?? false),
            armorValue = armor?.Armor ?? 0,
            hasDefuseKit = inventory.HasDefuseKit,
        });
    }

    /// <summary>
    /// One count per catalogue item, in catalogue order, since the client matches counts to items
    /// by position. For items A, B, C and owned B, B, C the result is 0, 2, 1; a null owned id
    /// matches no listed item.
    /// </summary>
    private static List<int> Counts(ShopCategoryData? category, IReadOnlyList<string?> owned) =>
        (category?.items ?? []).Select(item => owned.Count(id => id == item.itemId)).ToList();

    /// <summary>
    /// Catalogue and prices go out first, then the round reset and shop mode, and last the money
    /// and owned items, which describe the catalogue already sent. Expects a player of a team, as
    /// the side decides the catalogue.
    /// </summary>
    private void OpenShop(PlayerInfo player, NetworkConnection connection)
    {
        var ui = NetworkUIUpdater.InstanceIn(World);
        var economy = Config.economyConfig;
        UpdateShopCatalog(player, CatalogOf(GetTeam(player)));
        ui?.UpdateArmorPrices(connection, economy.armorFullPrice, economy.armorKevlarPrice, economy.armorHelmetPrice, economy.defuseKitPrice);
        ui?.BeginShopRound(connection);
        ui?.SetShopMode(connection, true);
        SendMoney(player);
        SendEquipment(player);
    }

    /// <summary>
    /// Leaves shop mode before hiding the menu, so the client is no longer in buying mode once it
    /// closes.
    /// </summary>
    private void CloseShop(NetworkConnection connection)
    {
        NetworkUIUpdater.InstanceIn(World)?.SetShopMode(connection, false);
        GameServices.UI.ShowWeaponSelectPanel(connection, false);
    }

    /// <summary>
    /// A purchase, in the freeze only, by a living player of a team, checked against its side's shop, its
    /// wallet and what it owns; a refusal is told to a player's client and changes nothing.
    /// </summary>
    public override void BuyItem(PlayerInfo playerInfo, string itemId)
    {
        if (TryBuy(playerInfo, itemId, out var refusal)) return;
        // Some refusals carry no text, such as an observer's, and are not reported.
        if (refusal != null && playerInfo.CurrentConnection is NetworkConnection connection)
            GameServices.UI.GameMessage(connection, "商店", "#FF6060", refusal);
    }

    /// <summary>
    /// Runs the common checks, then takes one of three paths by item id: armour, defuse kit or
    /// catalogue item. Each path charges the wallet itself; only a completed purchase reaches the
    /// shared end, where the new money and equipment are sent.
    /// </summary>
    private bool TryBuy(PlayerInfo player, string itemId, out string? refusal)
    {
        refusal = null;
        if (player.playerGroup == PlayerGroup.Observer) return false;
        if (CurrentPhase != Phase.Freeze)
        {
            refusal = "现在不能购买";
            return false;
        }
        if (!IsStanding(player) || CharacterObjectOf(player) is not { } character)
        {
            refusal = "阵亡后不能购买";
            return false;
        }
        var wallet = WalletOf(player);
        var inventory = character.GetComponent<ItemManage>()!;
        var team = GetTeam(player);
        var economy = Config.economyConfig;
        int price;
        if (ArmorBuyRules.IsArmorItem(itemId))
        {
            var armor = character.GetComponent<ArmorStateManage>()!;
            // The rules get the current armour and helmet and return the price together with the
            // resulting state. Money is taken before TopUp, so armour is never raised without
            // payment.
            if (!ArmorBuyRules.TryResolve(itemId, armor.Armor, armor.HasHelmet, economy.settings.maxArmor, economy.armorFullPrice, economy.armorKevlarPrice,
                    economy.armorHelmetPrice, wallet.Money, out price, out var armorValue, out var helmet, out refusal) || !wallet.TrySpend(price)) return false;
            armor.TopUp(armorValue, helmet);
        }
        else if (DefuseKitBuyRules.IsDefuseKitItem(itemId))
        {
            if (!DefuseKitBuyRules.TryResolve(team == Team.CounterTerrorists, wallet.Money, economy.defuseKitPrice, inventory.HasDefuseKit, out refusal)) return false;
            // The order matters: the kit must exist and fit in the inventory before it is charged,
            // so a failed pickup costs nothing.
            if (ItemOf(itemId) is not { } kit || !inventory.AddItem(kit) || !wallet.TrySpend(economy.defuseKitPrice)) return false;
        }
        else if (!TryBuyFromShop(player, itemId, team, inventory, wallet, out refusal)) return false;
        SendMoney(player);
        SendEquipment(player);
        return true;
    }

    /// <summary>
    /// Finds the item's category, checks the purchase against that category's items and limit,
    /// hands the item over and charges it last.
    /// </summary>
    private bool TryBuyFromShop(PlayerInfo player, string itemId, Team team, ItemManage inventory, EconomyWallet wallet, out string? refusal)
    {
        var catalog = CatalogOf(team);
        var freePistol = team == Team.CounterTerrorists ? Config.economyConfig.ctDefaultPistol : Config.economyConfig.tDefaultPistol;
        // The free pistol takes no place: a bought one replaces it.
        var (category, owned) = catalog.primary?.items?.Any(i => i.itemId == itemId) == true ? (catalog.primary, new List<string?> { inventory.MainWeaponTypeId })
            : catalog.secondary?.items?.Any(i => i.itemId == itemId) == true ? (catalog.secondary, new List<string?> { inventory.SecondWeaponTypeId == freePistol ? null : inventory.SecondWeaponTypeId })
            : (catalog.nade, inventory.GetNadeTypeIds());
        // Empty weapon slots were entered as null; removing them keeps an empty slot from counting
        // as an owned item.
        owned.RemoveAll(id => id == null);
        // An id in neither weapon list was assigned to the grenades, so an unknown id is also
        // looked up there. A category without a limit passes -1.
        if (!ShopValidator.ValidateBuy(category?.items, itemId, owned, wallet.Money, category?.maxTotalCount ?? -1, out refusal, out var price)) return false;
        if (ItemOf(itemId) is not { } item)
        {
            refusal = "不可购买物品：" + itemId;
            return false;
        }
        // A bought sidearm takes the place of the one carried. With an empty sidearm slot, and for
        // main weapons and grenades, the item is added, which can be refused.
        if (item is Code.Items.Gun { GunType.isMainWeapon: false } && inventory.SecondWeaponTypeId != null) inventory.SwitchGun(item);
        else if (!inventory.AddItem(item))
        {
            refusal = itemId + " 无法再携带";
            return false;
        }
        // Charged only after the item has been handed over, so neither refusal above costs money.
        wallet.TrySpend(price);
        return true;
    }
}
