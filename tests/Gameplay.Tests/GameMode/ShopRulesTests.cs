/*
 * Pins down the shop's rules as pure functions: a whole selection, a single purchase, armour, the
 * defuse kit, and the armour carried between rounds. Each validator returns whether the purchase
 * is allowed and hands back the error text and price through out parameters, and the tests compare
 * these exactly, since the order of the checks shows in which error and which price come out.
 * Catalog, Item and Selection build fresh data for each call, so no state is shared between cases.
 */
using Code.Entity;
using GameMode.Core;
using Xunit;

namespace QEX.Gameplay.Tests.GameMode;

public class ShopRulesTests
{
    private static ShopItemData Item(string id, int price, int maxCount = 1) => new() { itemId = id, price = price, maxCount = maxCount };

    /// <summary>
    /// Only the flashbang may be carried twice. The nade category allows three in total, so its
    /// total and its per-item limits can be broken separately.
    /// </summary>
    private static ShopCatalogData Catalog() => new()
    {
        nade = new ShopCategoryData { items = [Item("flashbang", 200, 2), Item("hegrenade", 300)], maxTotalCount = 3 },
        primary = new ShopCategoryData { items = [Item("ak47", 2700), Item("m4a1", 3100)], maxTotalCount = 1 },
        secondary = new ShopCategoryData { items = [Item("glock", 200)], maxTotalCount = 1 },
    };

    /// <summary>
    /// A category left null stays null rather than becoming an empty list, and it costs nothing.
    /// </summary>
    private static ShopSelectionData Selection(string?[]? nade = null, string?[]? primary = null, string?[]? secondary = null) => new()
    {
        nade = nade?.ToList(),
        primary = primary?.ToList(),
        secondary = secondary?.ToList(),
    };

    /// <summary>
    /// The last column is the sum reached when checking ended. The first row adds 200 + 200 + 2700
    /// + 200 = 3300. Two hegrenades report 600 because the second price is added before its count
    /// is refused, while an unknown weapon after a flashbang leaves 200. A null id is reported like
    /// an unknown one, with nothing after the colon.
    /// </summary>
    public static TheoryData<ShopSelectionData, int, bool, string?, int> Selections => new()
    {
        { Selection(["flashbang", "flashbang"], ["ak47"], ["glock"]), 16000, true, null, 3300 },
        { Selection(), 0, true, null, 0 },
        // The total is checked before any id is looked up: the unknown id is never reached.
        { Selection(["nope", "flashbang", "hegrenade", "hegrenade"]), 16000, false, "道具 超过可拥有总数（3）", 0 },
        { Selection(["hegrenade", "hegrenade"]), 16000, false, "道具 的 hegrenade 超过可拥有数量（1）", 600 },
        { Selection(["flashbang"], ["awp"]), 16000, false, "主武器 包含不可购买物品：awp", 200 },
        { Selection(null, null, [null]), 16000, false, "副武器 包含不可购买物品：", 0 },
        { Selection(["flashbang"], ["m4a1"]), 3000, false, "余额不足，需要 $3300，当前 $3000", 3300 },
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public void Selections_are_checked_category_by_category_then_against_the_balance(ShopSelectionData selection, int balance, bool ok, string? error, int total)
    {
        Assert.Equal(ok, ShopValidator.ValidateSelection(Catalog(), selection, balance, out var e, out var t));
        Assert.Equal(error, e);
        Assert.Equal(total, t);
    }

    [Fact]
    public void A_missing_catalogue_or_selection_does_not_match()
    {
        Assert.False(ShopValidator.ValidateSelection(null, Selection(), 100, out var error, out _));
        Assert.Equal("商店数据与购买清单不匹配", error);
        Assert.False(ShopValidator.ValidateSelection(Catalog(), null, 100, out error, out _));
        Assert.Equal("商店数据与购买清单不匹配", error);
        // A category missing from the catalogue offers nothing.
        Assert.False(ShopValidator.ValidateSelection(new ShopCatalogData(), Selection(["flashbang"]), 100, out error, out _));
        Assert.Equal("道具 包含不可购买物品：flashbang", error);
    }

    [Fact]
    public void A_huge_selection_cannot_wrap_the_total_past_the_balance()
    {
        // Three items at 1073741823 come to 3221225469, which would wrap to a negative int and
        // pass any balance. The total stops at int.MaxValue instead, one more than the balance
        // given here. maxTotalCount is left unset, and three items still pass the category check.
        var catalog = new ShopCatalogData { primary = new ShopCategoryData { items = [Item("gold", int.MaxValue / 2, int.MaxValue)] } };
        Assert.False(ShopValidator.ValidateSelection(catalog, Selection(null, ["gold", "gold", "gold"]), int.MaxValue - 1, out var error, out var total));
        Assert.Equal(int.MaxValue, total);
        Assert.StartsWith("余额不足", error);
    }

    /// <summary>
    /// A totalLimit of -1 means no limit for the category, so the last row is refused by the item's
    /// own maxCount of 1. Once the id is found its price is reported even when the purchase is
    /// refused; an unknown id reports 0.
    /// </summary>
    [Theory]
    [InlineData("ak47", new string[0], 3000, -1, true, null, 2700)]
    [InlineData("awp", new string[0], 3000, -1, false, "不可购买物品：awp", 0)]
    [InlineData("ak47", new string[0], 2000, -1, false, "余额不足，需要 $2700，当前 $2000", 2700)]
    [InlineData("m4a1", new[] { "ak47" }, 5000, 1, false, "该分类已达到可拥有上限（1）", 3100)]
    [InlineData("ak47", new[] { "ak47" }, 5000, -1, false, "ak47 已达到可拥有上限（1）", 2700)]
    public void Single_purchases(string id, string[] owned, int balance, int totalLimit, bool ok, string? error, int price)
    {
        Assert.Equal(ok, ShopValidator.ValidateBuy(Catalog().primary!.items, id, owned, balance, totalLimit, out var e, out var p));
        Assert.Equal((error, price), (e, p));
    }

    [Fact]
    public void A_purchase_without_its_category_or_owned_list_is_refused()
    {
        Assert.False(ShopValidator.ValidateBuy(null, "ak47", [], 9000, out var error, out _));
        Assert.Equal("商店类别无效", error);
        Assert.False(ShopValidator.ValidateBuy(Catalog().primary!.items, "ak47", null, 9000, out error, out _));
        Assert.Equal("商店类别无效", error);
    }

    /// <summary>
    /// The last three columns are price, resulting armour and whether the purchase includes a
    /// helmet. The last is false for kevlar even when the player already wears one. Damaged full
    /// armour cannot be bought again as armor_full: at 40 with a helmet the player is sent to
    /// kevlar, which refills to 100 for 650.
    /// </summary>
    [Theory]
    [InlineData("armor_full", 0, false, 5000, true, null, 1000, 100, true)]
    [InlineData("armor_full", 100, false, 5000, true, null, 350, 100, true)] // full armour: the helmet alone
    [InlineData("armor_full", 40, true, 5000, false, "全甲已受损，请购买半甲回满", 0, 0, false)]
    [InlineData("armor_full", 100, true, 5000, false, "已拥有全护甲", 0, 0, false)]
    [InlineData("armor_kevlar", 40, true, 5000, true, null, 650, 100, false)]
    [InlineData("armor_kevlar", 100, false, 5000, false, "护甲已满", 650, 100, false)]
    [InlineData("armor_full", 0, false, 900, false, "余额不足，需要 $1000，当前 $900", 1000, 100, true)]
    [InlineData("defuse_kit", 0, false, 5000, false, "不可购买护甲：defuse_kit", 0, 0, false)]
    public void Armour_purchases(string id, int armor, bool helmet, int balance, bool ok, string? error, int price, int value, bool withHelmet)
    {
        Assert.Equal(ok, ArmorBuyRules.TryResolve(id, armor, helmet, 100, 1000, 650, 350, balance, out var p, out var v, out var h, out var e));
        Assert.Equal((error, price, value, withHelmet), (e, p, v, h));
    }

    /// <summary>
    /// A balance equal to the price is enough: 400 buys the kit, 300 does not.
    /// </summary>
    [Theory]
    [InlineData(false, 5000, false, "只有反恐精英可以购买拆弹器")]
    [InlineData(true, 5000, true, "已拥有拆弹器")]
    [InlineData(true, 300, false, "余额不足，需要 $400，当前 $300")]
    [InlineData(true, 400, false, null)]
    public void Defuse_kit_purchases(bool isCt, int balance, bool owned, string? error)
    {
        Assert.Equal(error == null, DefuseKitBuyRules.TryResolve(isCt, balance, 400, owned, out var e));
        Assert.Equal(error, e);
    }

    [Fact]
    public void Armour_between_rounds_and_at_spawn()
    {
        // With true as the first argument the armour and helmet carry over; with false both are
        // lost.
        Assert.Equal((70, true), ArmorBuyRules.ResolveNextRoundArmor(true, 70, true));
        Assert.Equal((0, false), ArmorBuyRules.ResolveNextRoundArmor(false, 70, true));
        // A helmet without armour points counts as owning no armour.
        Assert.Null(ArmorBuyRules.OwnedArmorId(0, true));
        Assert.Equal("armor_full", ArmorBuyRules.OwnedArmorId(30, true));
        Assert.Equal("armor_kevlar", ArmorBuyRules.OwnedArmorId(30, false));
        // The flag decides the helmet only: true gives 100 armour without one, false gives the
        // same 100 with one.
        Assert.Equal((100, false), DefaultArmorRules.Resolve(true, 100));
        Assert.Equal((100, true), DefaultArmorRules.Resolve(false, 100));
        Assert.Equal(100, DefaultArmorRules.DefaultMaxArmor);
    }
}
