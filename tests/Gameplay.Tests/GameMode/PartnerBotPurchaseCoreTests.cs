/*
 * Checks the shopping list built for a bot from its side, money and belongings. ChoosePurchases
 * spends one running balance in a fixed order: the kit for counter-terrorists, then armour, then a
 * weapon, for which PickAffordable shows the index rule. Choose supplies fixed prices and lists,
 * so a test states only what differs.
 */
using Code.Entity;
using GameMode.Core;
using Xunit;

namespace QEX.Gameplay.Tests.GameMode;

public class PartnerBotPurchaseCoreTests
{
    /// <summary>
    /// The null and the zero-priced entry are never picked and take up no index: with 1000 to
    /// spend, nova is 0 and mac10 is 1.
    /// </summary>
    private static readonly ShopItemData?[] Primaries =
    [
        new() { itemId = "ak47", price = 2700 },
        new() { itemId = "nova", price = 500 },
        null,
        new() { itemId = "free", price = 0 },
        new() { itemId = "mac10", price = 600 },
    ];

    private static readonly ShopItemData[] Pistols = [new() { itemId = "p250", price = 300 }, new() { itemId = "deagle", price = 700 }];

    private static List<string> Choose(bool isCt, int money, int armor = 0, bool helmet = false, bool kit = false, bool primary = false, bool secondary = false,
        ShopItemData?[]? primaries = null, int primaryIndex = 0, int secondaryIndex = 0) =>
        PartnerBotPurchaseCore.ChoosePurchases(isCt, money, armor, helmet, kit, primary, secondary, primaries ?? Primaries, Pistols,
            1000, 650, 350, 400, 100, primaryIndex, secondaryIndex);

    /// <summary>
    /// The kit leaves 600, too little for kevlar at 650, so the weapon is next. Index -3 gives 3
    /// mod 2 = 1, the mac10.
    /// </summary>
    [Theory]
    [InlineData(0, "nova")]
    [InlineData(1, "mac10")]
    [InlineData(-3, "mac10")]
    public void A_counter_terrorist_with_1000_buys_the_kit_then_a_primary_within_600(int index, string weapon) =>
        Assert.Equal(["defuse_kit", weapon], Choose(true, 1000, primaryIndex: index));

    [Fact]
    public void Without_an_affordable_primary_a_bot_without_a_pistol_buys_one()
    {
        // The 600 left after the kit covers the p250 at 300 but not the deagle at 700.
        Assert.Equal(["defuse_kit", "p250"], Choose(true, 1000, primaries: [new() { itemId = "ak47", price = 2700 }]));
        Assert.Equal(["defuse_kit"], Choose(true, 1000, secondary: true, primaries: []));
    }

    [Fact]
    public void Armour_comes_before_the_weapon_and_a_bot_with_a_primary_stops_there()
    {
        Assert.Equal(["armor_full", "ak47"], Choose(false, 5000));
        // Kevlar takes 650 of the 1200, and only nova fits the remaining 550.
        Assert.Equal(["armor_kevlar", "nova"], Choose(false, 1200, armor: 50, helmet: true));
        Assert.Equal(["defuse_kit", "armor_full"], Choose(true, 5000, primary: true));
        Assert.Empty(Choose(false, 100));
    }

    [Theory]
    [InlineData(int.MinValue, "nova")] // |int.MinValue| mod 2 without overflow
    [InlineData(int.MaxValue, "mac10")]
    [InlineData(4, "nova")]
    public void PickAffordable_takes_the_index_modulo_the_affordable_items(int index, string id) =>
        Assert.Equal(id, PartnerBotPurchaseCore.PickAffordable(Primaries, 1000, index)?.itemId);

    [Fact]
    public void PickAffordable_finds_nothing_in_an_empty_or_missing_list() =>
        Assert.Null(PartnerBotPurchaseCore.PickAffordable(null, 1000, 0) ?? PartnerBotPurchaseCore.PickAffordable(Primaries, 100, 0));
}
