/*
 * Calls the economy rules directly on an in-memory store, with no server or socket. A rule method
 * returns null when it succeeds and a refusal text when it does not, so Assert.Null means the
 * action went through. The constructor runs anew for every test case and builds the store, the
 * rules and two befriended players on a manual clock. Tests grant items through Skin, change their
 * state in place, and compare Snapshot before and after to show that a refusal changes nothing.
 */
using QEX.DevBackend;
using Xunit;

namespace QEX.Shared.Tests.DevBackend;

public sealed class EconomyRulesTests
{
    /// <summary>
    /// A fixed start time makes lock ends and the daily allowance independent of when the tests
    /// run.
    /// </summary>
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 12, 28, 10, 0, 0, TimeSpan.Zero));
    private readonly LobbyStore _store;
    private readonly EconomyRules _rules;
    private readonly PlayerProfile _alice;
    private readonly PlayerProfile _bob;

    public EconomyRulesTests()
    {
        _store = new LobbyStore(5, _clock);
        _rules = new EconomyRules(_store, new EconomyTuning());
        _alice = _store.GetOrAddProfile("alice", "Alice", "#FFFFFF");
        // Bob's id is above int.MaxValue (2,147,483,647), so code that narrowed a player id to 32
        // bits would fail in the gift tests.
        _bob = _store.GetOrAddProfile("bob", "Bob", "#FFFFFF", id: 3_000_000_000L);
        _alice.Friends[_bob.Id] = _clock.Now.UtcDateTime;
        _bob.Friends[_alice.Id] = _clock.Now.UtcDateTime;
    }

    /// <summary>
    /// Puts a skin into the inventory without a purchase. The returned object is the stored one, so
    /// setting a lock on it is seen by the rules; configId must exist in the catalogue because the
    /// lookup is not checked.
    /// </summary>
    private OwnedItem Skin(PlayerProfile owner, long configId, bool tradeable = true) => _rules.Grant(owner, EconomyCatalogue.Skin(configId)!, tradeable);

    /// <summary>
    /// Serializes the whole state, so a change to either player, a listing or a gift makes the text
    /// differ.
    /// </summary>
    private string Snapshot() => System.Text.Json.JsonSerializer.Serialize(_store.State);

    [Fact]
    public void A_bought_case_opens_into_a_trade_locked_skin_and_the_same_seed_draws_the_same_skin_and_wear()
    {
        // Builds its own store from seed 5 on each call, so two runs can only match if the friend
        // code, the skin and the wear all follow from the seed.
        string Draw()
        {
            var store = new LobbyStore(5, _clock);
            var rules = new EconomyRules(store, new EconomyTuning());
            var player = store.GetOrAddProfile("p", "P", "#FFFFFF");
            (player.CaseCoin, player.KeyCoin) = (250, 3);
            Assert.Null(rules.BuyCase(player, 1));
            Assert.Null(rules.Unbox(player, player.Items.Single().UniqueId, out var skin, out var opened));
            // The case costs 100 coins and opening it one key: 250 becomes 150 and 3 becomes 2.
            Assert.Equal((150, 2, OwnedItem.CaseType, 1), (player.CaseCoin, player.KeyCoin, opened!.ItemType, player.UnboxCount));
            Assert.Equal(_clock.Now.UtcDateTime + TimeSpan.FromHours(1), skin!.TradeLockUntil);
            Assert.Equal(EconomyRules.TradeLocked, rules.TradeRefusal(player, skin));
            Assert.Contains(skin.ConfigId, EconomyCatalogue.Case(1)!.SkinIds);
            return skin.ConfigId + "/" + skin.WearValue + "/" + player.FriendCode;
        }
        Assert.Equal(Draw(), Draw());
    }

    [Fact]
    public void Rarities_fall_by_their_weights_and_wear_values_by_their_bands()
    {
        var random = new Random(3);
        var skins = EconomyCatalogue.Skins.Where(s => EconomyCatalogue.Case(1)!.SkinIds.Contains(s.ConfigId)).ToList();
        var counts = Enumerable.Range(0, 20_000).Select(_ => RarityDraw.Draw(skins, new EconomyTuning().RarityWeights, random)!.Rarity)
            .GroupBy(r => r).ToDictionary(g => g.Key, g => g.Count());
        // Of 20,000 draws, 75 to 85 percent must be MIL_SPEC and 0.4 to 1.25 percent COVERT. The
        // seeded Random makes the counts repeatable, so the ranges cannot fail by chance.
        Assert.InRange(counts["MIL_SPEC"], 15_000, 17_000);
        Assert.InRange(counts["COVERT"], 80, 250);
        Assert.True(counts["RESTRICTED"] > counts["CLASSIFIED"] && counts["CLASSIFIED"] > counts["COVERT"]);
        // A band's lower bound belongs to it: 0.07 is already MINIMAL_WEAR, and 0.45 is
        // BATTLE_SCARRED where 0.44 is still WELL_WORN.
        Assert.Equal(["FACTORY_NEW", "MINIMAL_WEAR", "FIELD_TESTED", "WELL_WORN", "BATTLE_SCARRED", "BATTLE_SCARRED"],
            new[] { 0.0, 0.07, 0.2, 0.44, 0.45, 0.9999 }.Select(WearBands.LevelOf));
    }

    /// <summary>
    /// The first value selects the setup inside the test and must match its text there; a null
    /// refusal marks the row that succeeds.
    /// </summary>
    public static TheoryData<string, string?> Crafts => new()
    {
        { "ten mil-spec", null },
        { "nine", EconomyRules.CraftNeedsTen },
        { "a repeated id", EconomyRules.CraftNeedsTen },
        { "mixed rarities", EconomyRules.CraftNeedsTen },
        { "an equipped material", EconomyRules.Equipped },
        { "a case among them", EconomyRules.CraftNeedsTen },
        { "ten rare specials", EconomyRules.CraftTopRarity },
    };

    [Theory]
    [MemberData(nameof(Crafts))]
    public void Ten_skins_of_one_rarity_craft_into_one_untradeable_skin_of_the_next_and_a_refusal_changes_nothing(string materials, string? refusal)
    {
        // Skin 101 is MIL_SPEC. Skin 108 has the top rarity, which has no next one to craft into.
        var ids = Enumerable.Range(0, 10).Select(_ => Skin(_alice, materials == "ten rare specials" ? 108 : 101).UniqueId).ToList();
        switch (materials)
        {
            case "nine": ids.RemoveAt(0); break;
            // Still ten entries but only nine different items, so counting the list alone would
            // let it pass.
            case "a repeated id": ids[9] = ids[0]; break;
            case "mixed rarities": ids[9] = Skin(_alice, 104).UniqueId; break;
            case "an equipped material": Assert.Null(_rules.Equip(_alice, ids[3])); break;
            case "a case among them":
                _alice.CaseCoin = 100;
                Assert.Null(_rules.BuyCase(_alice, 1));
                // New items are added at the end, so the last one is the case just bought.
                ids[9] = _alice.Items.Last().UniqueId;
                break;
        }
        // Taken after the switch, because equipping or buying a case changes the state by itself.
        var before = Snapshot();
        Assert.Equal(refusal, _rules.Craft(_alice, ids, out var crafted));
        if (refusal != null)
        {
            Assert.Equal(before, Snapshot());
            return;
        }
        Assert.Equal(("RESTRICTED", false), (EconomyCatalogue.Skin(crafted!.ConfigId)!.Rarity, crafted.Tradeable));
        // The ten materials are used up, which leaves the crafted skin as the only item.
        Assert.Equal([crafted.UniqueId], _alice.Items.Select(i => i.UniqueId));
    }

    public static TheoryData<string, string?> Trades => new()
    {
        { "free", null },
        { "untradeable", EconomyRules.Untradeable },
        { "locked", EconomyRules.TradeLocked },
        { "trade-locked", EconomyRules.TradeLocked },
        { "equipped", EconomyRules.Equipped },
        { "lock ended", null },
    };

    [Theory]
    [MemberData(nameof(Trades))]
    public void Only_a_free_item_is_gifted_or_listed_and_a_refused_one_stays_put(string state, string? refusal)
    {
        // Gifting and listing are held to the same rules. Each gets a new item, since a successful
        // gift has already taken the first one out of the inventory.
        foreach (var action in new Func<OwnedItem, string?>[] { i => _rules.GiftSend(_alice, i.UniqueId, _bob.Id), i => _rules.MarketList(_alice, i.UniqueId, 50) })
        {
            var item = Skin(_alice, 105, tradeable: state != "untradeable");
            // An item carries two separate locks, LockUntil and TradeLockUntil; either one blocks
            // a trade with the same refusal, and one that has run out no longer counts.
            if (state == "locked") item.LockUntil = _clock.Now.UtcDateTime.AddMinutes(1);
            if (state == "trade-locked") item.TradeLockUntil = _clock.Now.UtcDateTime.AddMinutes(1);
            if (state == "lock ended") item.TradeLockUntil = _clock.Now.UtcDateTime.AddMinutes(-1);
            if (state == "equipped") Assert.Null(_rules.Equip(_alice, item.UniqueId));
            var before = Snapshot();
            Assert.Equal(refusal, action(item));
            if (refusal != null) Assert.Equal(before, Snapshot());
            else Assert.DoesNotContain(item, _alice.Items);
        }
    }

    [Fact]
    public void Gifts_go_to_friends_arrive_locked_and_go_back_when_refused_or_expired()
    {
        var stranger = _store.GetOrAddProfile("carol", "Carol", "#FFFFFF");
        var first = Skin(_alice, 101);
        Assert.Equal(EconomyRules.FriendsOnly, _rules.GiftSend(_alice, first.UniqueId, stranger.Id));
        Assert.Null(_rules.GiftSend(_alice, first.UniqueId, _bob.Id));
        var gift = Assert.Single(_rules.PendingGifts(_bob));
        Assert.Equal(_clock.Now.UtcDateTime.AddDays(3), gift.ExpireAt);
        // Only the receiver can resolve a gift: to the sender the id counts as unknown.
        Assert.Equal(EconomyRules.NoSuchGift, _rules.GiftResolve(_alice, gift.GiftId, true, out _));
        Assert.Null(_rules.GiftResolve(_bob, gift.GiftId, true, out _));
        // An accepted gift is locked for ten minutes, which also keeps it from being equipped.
        Assert.Equal(_clock.Now.UtcDateTime.AddMinutes(10), Assert.Single(_bob.Items).LockUntil);
        Assert.Equal(EconomyRules.Locked, _rules.Equip(_bob, first.UniqueId));

        var refused = Skin(_alice, 102);
        var expired = Skin(_alice, 103);
        Assert.Null(_rules.GiftSend(_alice, refused.UniqueId, _bob.Id));
        Assert.Null(_rules.GiftSend(_alice, expired.UniqueId, _bob.Id));
        // Pending gifts come in the order they were sent, so index 0 is the one meant to be
        // refused.
        Assert.Null(_rules.GiftResolve(_bob, _rules.PendingGifts(_bob)[0].GiftId, false, out _));
        // Exactly the three days a gift lasts, so a gift counts as expired at the very moment of
        // ExpireAt.
        _clock.Advance(TimeSpan.FromDays(3));
        Assert.Empty(_rules.PendingGifts(_bob));
        // The refused gift came back first and the expired one after it; the accepted one stayed
        // with bob.
        Assert.Equal([refused.UniqueId, expired.UniqueId], _alice.Items.Select(i => i.UniqueId));
    }

    [Fact]
    public void The_market_pays_the_seller_refuses_own_and_unaffordable_buys_and_delists_only_its_own()
    {
        var item = Skin(_bob, 106);
        Assert.Equal(EconomyRules.BadPrice, _rules.MarketList(_bob, item.UniqueId, -5));
        Assert.Equal(EconomyRules.BadPrice, _rules.MarketList(_bob, item.UniqueId, 2_000_000));
        Assert.Null(_rules.MarketList(_bob, item.UniqueId, 300));
        Assert.Equal(EconomyRules.OwnListing, _rules.MarketBuy(_bob, item.UniqueId, out _));
        // One coin short of the price of 300 is refused; exactly 300 is enough and leaves 0.
        _alice.CaseCoin = 299;
        Assert.Equal(EconomyRules.NotEnoughCaseCoins, _rules.MarketBuy(_alice, item.UniqueId, out _));
        // Another player's listing is answered as missing, so alice cannot take down what bob
        // sells.
        Assert.Equal(EconomyRules.NoSuchListing, _rules.MarketDelist(_alice, item.UniqueId));
        _alice.CaseCoin = 300;
        Assert.Null(_rules.MarketBuy(_alice, item.UniqueId, out _));
        Assert.Equal((0, 300), (_alice.CaseCoin, _bob.CaseCoin));
        Assert.True(_rules.IsLocked(Assert.Single(_alice.Items)));
        Assert.Equal(EconomyRules.NoSuchListing, _rules.MarketBuy(_alice, item.UniqueId, out _));
    }

    [Fact]
    public void Searches_filter_sort_and_page_and_refuse_pages_out_of_bounds()
    {
        // Listed out of price order, so the sorted results cannot come from the order of listing.
        // Skin 101 appears twice to give the filtered search two hits.
        foreach (var (configId, price) in new[] { (101L, 30), (106L, 10), (107L, 20), (101L, 40) })
            Assert.Null(_rules.MarketList(_bob, Skin(_bob, configId).UniqueId, price));
        string[] Prices(MarketQuery query)
        {
            Assert.Null(_rules.SearchMarket(query, null, out var page, out _));
            return page.Select(l => l.Price.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        }
        Assert.Equal(["10", "20", "30", "40"], Prices(new MarketQuery(null, null, null, null, null, "price", "asc", 0, 20)));
        Assert.Equal(["40", "30"], Prices(new MarketQuery("SKIN", "ak47", "青苔", "MIL_SPEC", null, "price", "desc", 0, 20)));
        // Pages count from zero: page 1 with size 1 is the second cheapest, 20.
        Assert.Equal(["20"], Prices(new MarketQuery(null, null, null, null, null, "price", "asc", 1, 1)));
        // Refused are a negative page, an empty page size, one that is too large, and a missing
        // page number.
        foreach (var (page, size) in new (int?, int?)[] { (-1, 20), (0, 0), (0, 5000), (null, 20) })
            Assert.Equal(EconomyRules.BadPage, _rules.SearchMarket(new MarketQuery(null, null, null, null, null, null, null, page, size), null, out _, out _));

        // Gives 60 skins of each kind, with every third item untradeable. Page 2 at 50 a page
        // holds the last 120 - 100 = 20, of 3 pages.
        for (var i = 0; i < 120; i++) Skin(_alice, i % 2 == 0 ? 101 : 104, tradeable: i % 3 != 0);
        Assert.Null(_rules.Inventory(_alice, new InventoryQuery(null, null, null, null, 2, 50), out var last, out var pages));
        Assert.Equal((20, 3), (last.Count, pages));
        Assert.Null(_rules.Inventory(_alice, new InventoryQuery("SKIN", "RESTRICTED", "false", "usp", 0, 50), out var filtered, out pages));
        // Skin 104 sits at odd i and is untradeable where i divides by 3: 3, 9, up to 117, which
        // makes 20.
        Assert.Equal((20, 1), (filtered.Count, pages));
        Assert.Null(_rules.Inventory(_alice, new InventoryQuery("CASE", null, null, null, 0, 50), out var none, out pages));
        // No match gives zero pages and no refusal.
        Assert.Equal((0, 0), (none.Count, pages));
    }

    [Fact]
    public void Deleting_takes_only_untradeable_unequipped_skins_and_equipping_is_per_weapon_type()
    {
        var tradeable = Skin(_alice, 101);
        var crafted = Skin(_alice, 107, tradeable: false);
        var other = Skin(_alice, 205, tradeable: false);
        Assert.Equal(EconomyRules.CannotDelete, _rules.Delete(_alice, tradeable.UniqueId));
        Assert.Null(_rules.Equip(_alice, crafted.UniqueId));
        Assert.Equal(EconomyRules.CannotDelete, _rules.Delete(_alice, crafted.UniqueId));
        // Skins 107 and 205 are both for the ak47, so equipping the second replaces the first,
        // which can then be deleted.
        Assert.Null(_rules.Equip(_alice, other.UniqueId));
        Assert.Equal(other.UniqueId, _alice.Equipped["ak47"]);
        Assert.Null(_rules.Delete(_alice, crafted.UniqueId));
        // Skin 101 is for the same weapon, but unequipping goes by the item and not by its weapon
        // type.
        Assert.Equal(EconomyRules.NotEquipped, _rules.Unequip(_alice, tradeable.UniqueId));
        Assert.Null(_rules.Unequip(_alice, other.UniqueId));
        Assert.Empty(_alice.Equipped);
        Assert.Equal(EconomyRules.NoSuchItem, _rules.Equip(_alice, null));
    }

    [Fact]
    public void The_key_coin_ad_pays_within_the_day_s_allowance_which_starts_again_the_next_day()
    {
        // The Select is lazy, so the six grants happen while Assert.Equal walks the sequence; the
        // sixth exceeds the allowance of five.
        Assert.Equal([true, true, true, true, true, false], Enumerable.Range(0, 6).Select(_ => _rules.GrantKeyAdCoins(_alice)));
        Assert.Equal((5, 5), (_alice.KeyCoin, _rules.TodayKeyAdCount(_alice)));
        _clock.Advance(TimeSpan.FromDays(1));
        // Only the day's count starts again. The coins stay, so the next grant brings 5 to 6.
        Assert.Equal(0, _rules.TodayKeyAdCount(_alice));
        Assert.True(_rules.GrantKeyAdCoins(_alice));
        Assert.Equal(6, _alice.KeyCoin);
    }
}
