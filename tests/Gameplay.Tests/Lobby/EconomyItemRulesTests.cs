/*
 * Checks the pure rules behind the economy cards: which skins a crafting selection accepts, how
 * codes and filter indexes translate, which inventory buttons show, how time texts read and how
 * quick taps are held back. The tests call the rule classes directly, with no scene or panel.
 * Rules that depend on time receive the same fixed moment as an argument, and dates in the records
 * are built as offsets from it, so results do not change with the day of the run.
 */
using Code;
using Code.ApiEntity;
using UI.Lobby;
using Xunit;

namespace QEX.Gameplay.Tests.Lobby;

/// <summary>The economy cards' vocabulary, crafting selection, filters, buttons and time texts at a fixed clock.</summary>
public sealed class EconomyItemRulesTests
{
    /// <summary>
    /// The kind is local because the record strings carry no zone offset.
    /// </summary>
    private static readonly DateTime Now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// Writes a moment as a backend-style date string. The invariant culture keeps digits and
    /// separators the same on machines with other regional settings.
    /// </summary>
    private static string Local(TimeSpan fromNow) => (Now + fromNow).ToString("yyyy-MM-ddTHH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The default rarity lets several skins join one selection; passing another one provokes the
    /// mismatch.
    /// </summary>
    private static InventoryItemInfo Skin(string id, string? rarity = "CLASSIFIED") => new() { itemUniqueId = id, itemType = "SKIN", rarity = rarity, weaponType = "1" };

    [Fact]
    public void Crafting_takes_ten_distinct_skins_of_the_first_ones_rarity()
    {
        var core = new CraftSkinPanelCore();
        Assert.Equal(CraftSkinPanelCore.AddResult.Success, core.TryAdd(Skin("s0")));
        // The id is already selected, so the same skin cannot fill two of the ten places.
        Assert.Equal(CraftSkinPanelCore.AddResult.Duplicate, core.TryAdd(Skin("s0")));
        Assert.Equal(CraftSkinPanelCore.AddResult.RarityMismatch, core.TryAdd(Skin("c", "COVERT")));
        // A record without an id also has no rarity, yet the answer is Duplicate and not
        // RarityMismatch, so the id is judged before the rarity.
        Assert.Equal(CraftSkinPanelCore.AddResult.Duplicate, core.TryAdd(new InventoryItemInfo()));
        // Adds s1 to s9, which with s0 makes the full ten.
        for (var i = 1; i < 10; i++) core.TryAdd(Skin("s" + i));
        // s0 is both a duplicate and one too many; OverLimit shows that the full selection is
        // checked first.
        Assert.Equal(CraftSkinPanelCore.AddResult.OverLimit, core.TryAdd(Skin("s0")));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "s" + i), core.GetMaterialIds());

        // Emptying the selection must also release its rarity: the filter returns to null and a
        // COVERT skin, refused above, becomes the new first one.
        for (var i = 0; i < 10; i++) Assert.True(core.Remove("s" + i));
        Assert.False(core.Remove("s0"));
        Assert.Null(core.GetEffectiveRarityFilter());
        Assert.Equal(CraftSkinPanelCore.AddResult.Success, core.TryAdd(Skin("c", "COVERT")));
    }

    /// <summary>
    /// COVERT still has a step above it, while the top rarity and an unknown code both give null.
    /// </summary>
    [Theory]
    [InlineData("MIL_SPEC", "RESTRICTED")]
    [InlineData("COVERT", "RARE_SPECIAL")]
    [InlineData("RARE_SPECIAL", null)]
    [InlineData("FOO", null)]
    public void Crafting_raises_the_rarity_by_one_step(string rarity, string? next) => Assert.Equal(next, CraftSkinPanelCore.GetNextRarity(rarity));

    [Fact]
    public void Rarity_and_wear_vocabulary_shows_unknown_codes_as_they_are()
    {
        Assert.Equal("<color=#E83333>隐秘</color>", RarityColorConfig.GetRichText("COVERT"));
        Assert.Equal("", RarityColorConfig.GetRichText(null));
        // An unknown code stays readable as its own name and takes the default grey, whereas a
        // null gives empty text.
        Assert.Equal(("FOO", "#888888", RarityColorConfig.Default), (RarityColorConfig.GetChineseName("FOO"), RarityColorConfig.GetColorHex("FOO"), RarityColorConfig.GetColor("FOO")));
        Assert.Equal(("崭新出厂", "MUD", ""), (RarityColorConfig.WearLevelToChinese("FACTORY_NEW"), RarityColorConfig.WearLevelToChinese("MUD"), RarityColorConfig.WearLevelToChinese(null)));
        Assert.Equal("AK | 龙 | 久经沙场", CraftSkinPanelCore.BuildMainText("AK", "龙", "久经沙场"));
    }

    [Fact]
    public void Filter_index_zero_means_all_and_equipped_matches_the_worn_item()
    {
        Assert.Equal((null, null, null), (InventoryPanelCore.RarityFromIndex(0), InventoryPanelCore.TradeableFromIndex(0), InventoryPanelCore.WeaponTypeFromIndex(0, ["1", "2"])));
        // Index 0 is the "all" entry, so a list position is the index minus one: weapon index 2
        // picks the second element, "2".
        Assert.Equal(("COVERT", "false", "2"), (InventoryPanelCore.RarityFromIndex(4), InventoryPanelCore.TradeableFromIndex(2), InventoryPanelCore.WeaponTypeFromIndex(2, ["1", "2"])));
        // Indexes past the end fall back to null, the same as "all", and do not throw.
        Assert.Equal((null, null, null), (InventoryPanelCore.RarityFromIndex(6), InventoryPanelCore.TradeableFromIndex(3), InventoryPanelCore.WeaponTypeFromIndex(3, ["1", "2"])));

        // Worn skins are keyed by weapon type, "1" here as in Skin, and the item id decides
        // whether this very item is worn.
        var worn = new Dictionary<string, EquippedSkinInfo> { ["1"] = new() { itemUniqueId = "a" } };
        Assert.True(InventoryPanelCore.IsEquipped(Skin("a"), worn));
        Assert.False(InventoryPanelCore.IsEquipped(Skin("b"), worn));
        // With no worn map at all nothing counts as equipped.
        Assert.False(InventoryPanelCore.IsEquipped(Skin("a"), null));
    }

    /// <summary>
    /// Each row holds a label, the record, whether it is worn and the full set of buttons expected.
    /// A lockUntil in the future takes away even Equip, while a tradeLockUntil leaves Equip and
    /// stops gifts and sales. Remove appears just for the unworn untradeable skin.
    /// </summary>
    public static TheoryData<string, InventoryItemInfo, bool, InventoryItemButtons> ButtonCases => new()
    {
        { "tradeable unlocked skin", new() { itemType = "SKIN", tradeable = true }, false, new(LockIcon: false, Equip: true, Unequip: false, Gift: true, MarketList: true, Remove: false) },
        { "untradeable skin", new() { itemType = "SKIN" }, false, new(LockIcon: true, Equip: true, Unequip: false, Gift: false, MarketList: false, Remove: true) },
        { "equipped tradeable skin", new() { itemType = "SKIN", tradeable = true }, true, new(LockIcon: false, Equip: false, Unequip: true, Gift: false, MarketList: false, Remove: false) },
        { "equipped untradeable skin", new() { itemType = "SKIN" }, true, new(LockIcon: true, Equip: false, Unequip: true, Gift: false, MarketList: false, Remove: false) },
        { "locked skin", new() { itemType = "SKIN", tradeable = true, lockUntil = Local(TimeSpan.FromDays(2)) }, false, new(LockIcon: true, Equip: false, Unequip: false, Gift: false, MarketList: false, Remove: false) },
        { "trade cool-down", new() { itemType = "SKIN", tradeable = true, tradeLockUntil = Local(TimeSpan.FromHours(1)) }, false, new(LockIcon: true, Equip: true, Unequip: false, Gift: false, MarketList: false, Remove: false) },
        { "past or garbage locks", new() { itemType = "SKIN", tradeable = true, lockUntil = Local(TimeSpan.FromDays(-1)), tradeLockUntil = "soon" }, false, new(LockIcon: false, Equip: true, Unequip: false, Gift: true, MarketList: true, Remove: false) },
        { "tradeable case", new() { itemType = "CASE", tradeable = true }, false, new(LockIcon: false, Equip: false, Unequip: false, Gift: true, MarketList: true, Remove: false) },
    };

    /// <summary>
    /// The first argument only labels the case in the test name; the buttons are compared as one
    /// value, so a single wrong flag fails the row.
    /// </summary>
    [Theory]
    [MemberData(nameof(ButtonCases))]
    public void Inventory_buttons_follow_trade_locks_and_what_is_worn(string _, InventoryItemInfo info, bool equipped, InventoryItemButtons expected) =>
        Assert.Equal(expected, InventoryItemRules.Buttons(info, equipped, Now));

    [Fact]
    public void The_lock_prompt_names_the_lock_end()
    {
        // The month and day lose their leading zeros in the prompt, while the hour and minute keep
        // theirs.
        var locked = new InventoryItemInfo { itemType = "SKIN", tradeable = true, lockUntil = "2026-05-03T09:05:00" };
        Assert.Equal("该物品被限制交易。\n\n锁定至：2026年5月3日 09:05", InventoryItemRules.LockPrompt(locked, Now));
        Assert.Equal("该物品不可交易。", InventoryItemRules.LockPrompt(new InventoryItemInfo { itemType = "SKIN" }, Now));
    }

    /// <summary>
    /// 7500 seconds are 2 hours 5 minutes; 59 minutes 30 seconds drop the half minute; 50 hours
    /// stay hours and do not become days. A gift expiring exactly now already counts as expired.
    /// </summary>
    [Theory]
    [InlineData(125 * 60, "2时5分后过期")]
    [InlineData(59 * 60 + 30, "59分后过期")]
    [InlineData(50 * 3600, "50时0分后过期")]
    [InlineData(0, "已过期")]
    [InlineData(-90, "已过期")]
    public void Gift_expiry_counts_total_hours_and_minutes(int seconds, string expected) =>
        Assert.Equal(expected, EconomyTimeText.FormatExpireTime(Local(TimeSpan.FromSeconds(seconds)), Now));

    [Fact]
    public void Unreadable_dates_show_as_received()
    {
        // Null gives empty text, and text that is no date comes back unchanged.
        Assert.Equal(("", "明天", ""), (EconomyTimeText.FormatExpireTime(null, Now), EconomyTimeText.FormatExpireTime("明天", Now), EconomyTimeText.FormatListedAt(null)));
        Assert.Equal(("garbage", "2026年5月1日 08:07:06"), (EconomyTimeText.FormatDateTime("garbage"), EconomyTimeText.FormatListedAt("2026-05-01T08:07:06")));
        Assert.False(EconomyTimeText.IsTimeInFuture("", Now));
    }

    /// <summary>
    /// In the second row the tap at 1.5 is refused, being 0.5 after the accepted one at 1.0, and
    /// 2.1 passes because it is 1.1 after it. A refused tap therefore does not restart the wait.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.0, 0.2, 0.9 }, new[] { true, false, false })]
    [InlineData(new[] { 0.0, 1.0, 1.5, 2.1 }, new[] { true, true, false, true })]
    public void A_spending_button_lets_one_of_quick_taps_through(double[] taps, bool[] through)
    {
        // The guard remembers the last accepted tap, so one instance must take the whole sequence
        // in order.
        var guard = new RepeatTapGuard();
        Assert.Equal(through, taps.Select(guard.TryTap));
    }
}
