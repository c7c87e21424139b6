/*
 * Holds the checks and state changes behind buying, opening, crafting, equipping, gifting and
 * trading. An operation returns null on success or a refusal text, and hands its results back
 * through out parameters. An item sits in one place at a time: a player's Items, a pending gift or
 * a market listing, and the operations move the same object between them. Time, randomness, new
 * ids and profiles come from the store, while limits and durations come from EconomyTuning. Gifts
 * expire when they are next looked at, through ExpireGifts.
 */
using System.Globalization;

namespace QEX.DevBackend;

/// <summary>
/// What players may do with their coins and items. Each operation checks everything first and then changes the
/// state, or changes nothing and returns the refusal the player is told. The caller holds the store's lock.
/// </summary>
public sealed class EconomyRules(LobbyStore store, EconomyTuning tuning)
{
    /// <summary>
    /// The refusal texts returned by the operations below; they reach the player as they stand.
    /// </summary>
    public const string NoSuchItem = "物品不存在";
    public const string NoSuchCase = "箱子不存在";
    public const string NotEnoughCaseCoins = "箱子币不足";
    public const string NotEnoughKeyCoins = "钥匙币不足";
    public const string Untradeable = "该物品不可交易。";
    public const string TradeLocked = "该物品被限制交易。";
    public const string Locked = "该物品已锁定，暂时无法操作";
    public const string Equipped = "请先卸下该皮肤";
    public const string NotASkin = "只有皮肤可以装备";
    public const string NotEquipped = "该皮肤未装备";
    public const string CannotDelete = "只能删除不可交易且未装备的皮肤";
    public const string CraftNeedsTen = "合成需要10件同一稀有度的皮肤";
    public const string CraftTopRarity = "该稀有度无法继续合成";
    public const string FriendsOnly = "只能赠送给好友";
    public const string NoSuchGift = "礼物不存在或已过期";
    public const string BadPrice = "价格无效";
    public const string NoSuchListing = "商品不存在或已售出";
    public const string OwnListing = "不能购买自己的商品";
    public const string BadPage = "分页参数无效";

    public EconomyTuning Tuning { get; } = tuning;

    private LobbyState State => store.State;
    /// <summary>
    /// Locks, gift expiry, time stamps and the ad day all go by the store's clock, so they agree on
    /// one source of time.
    /// </summary>
    private DateTime Now => store.Now;

    /// <summary>Key-coin ads watched today; the count starts again each day of the backend's clock.</summary>
    public int TodayKeyAdCount(PlayerProfile player) => player.KeyAdDay == Today ? player.KeyAdCount : 0;

    public object Balance(PlayerProfile player) => EconomyViews.Balance(player, TodayKeyAdCount(player), Tuning);

    /// <summary>
    /// Searches only this player's items, so an id owned by someone else, or one now in a gift or
    /// listing, gives null just as an unknown id does.
    /// </summary>
    public static OwnedItem? Find(PlayerProfile player, string? itemId) =>
        itemId == null ? null : player.Items.FirstOrDefault(i => i.UniqueId == itemId);

    /// <summary>
    /// Equipped maps a weapon type to an item id, so the item is looked for among the values.
    /// </summary>
    public bool IsEquipped(PlayerProfile player, OwnedItem item) => player.Equipped.ContainsValue(item.UniqueId);

    /// <summary>
    /// A lock lapses by itself: once the clock reaches LockUntil the item is free and nothing has
    /// to clear the field.
    /// </summary>
    public bool IsLocked(OwnedItem item) => item.LockUntil > Now;

    /// <summary>Why the item may not leave its owner (gift, market), or null.</summary>
    public string? TradeRefusal(PlayerProfile player, OwnedItem item)
    {
        // The order decides which reason the player sees when several apply: untradeable first,
        // then locked, then equipped. The equipped check also keeps an item from leaving its owner
        // while Equipped still points to it.
        if (!item.Tradeable) return Untradeable;
        if (IsLocked(item) || item.TradeLockUntil > Now) return TradeLocked;
        return IsEquipped(player, item) ? Equipped : null;
    }

    public string? BuyCase(PlayerProfile player, long? caseConfigId)
    {
        if (caseConfigId is not { } id || EconomyCatalogue.Case(id) is not { } shopCase) return NoSuchCase;
        // A balance equal to the price is enough: 100 coins buy the case priced 100 and leave 0.
        if (player.CaseCoin < shopCase.Price) return NotEnoughCaseCoins;
        player.CaseCoin -= shopCase.Price;
        player.Items.Add(new OwnedItem { UniqueId = store.NewItemId(), ItemType = OwnedItem.CaseType, ConfigId = id, AcquireTime = Now });
        return null;
    }

    /// <summary>Opens a case of the inventory with its key coins: one skin, trade-locked for a while.</summary>
    public string? Unbox(PlayerProfile player, string? itemId, out OwnedItem? skinItem, out OwnedItem? caseItem)
    {
        skinItem = null;
        caseItem = Find(player, itemId);
        if (caseItem == null || caseItem.IsSkin || EconomyCatalogue.Case(caseItem.ConfigId) is not { } shopCase) return NoSuchCase;
        if (IsLocked(caseItem)) return Locked;
        if (player.KeyCoin < shopCase.OpenPrice) return NotEnoughKeyCoins;
        // OfType drops the nulls that come from skin ids the catalogue doesn't know.
        var skins = shopCase.SkinIds.Select(EconomyCatalogue.Skin).OfType<CatalogueSkin>().ToList();
        // The draw comes before payment, so a draw that yields nothing costs the player neither
        // the key coins nor the case.
        if (RarityDraw.Draw(skins, Tuning.RarityWeights, store.Random) is not { } drawn) return NoSuchCase;
        player.KeyCoin -= shopCase.OpenPrice;
        player.Items.Remove(caseItem);
        skinItem = NewSkin(drawn, tradeable: true);
        // Only the trade lock is set. TradeRefusal looks at it and Equip doesn't, so the new skin
        // can be worn at once but not given away or listed.
        skinItem.TradeLockUntil = Now + Tuning.TradeLock;
        player.Items.Add(skinItem);
        player.UnboxCount++;
        return null;
    }

    /// <summary>Ten unequipped skins of one rarity become one untradeable skin of the next rarity.</summary>
    public string? Craft(PlayerProfile player, IReadOnlyList<string>? itemIds, out OwnedItem? crafted)
    {
        crafted = null;
        // The distinct count stops one skin from being named several times to make up the number.
        if (itemIds == null || itemIds.Count != Tuning.CraftCount || itemIds.Distinct(StringComparer.Ordinal).Count() != itemIds.Count) return CraftNeedsTen;
        var materials = itemIds.Select(id => Find(player, id)).ToList();
        if (materials.Any(m => m == null || !m.IsSkin)) return CraftNeedsTen;
        // A skin missing from the catalogue has a null rarity. Should all materials be like that,
        // the list holds the single value null, which the pattern on the next line refuses.
        var rarities = materials.Select(m => EconomyCatalogue.Skin(m!.ConfigId)?.Rarity).Distinct().ToList();
        if (rarities.Count != 1 || rarities[0] is not { } rarity) return CraftNeedsTen;
        if (materials.Any(m => IsEquipped(player, m!))) return Equipped;
        // Skips up to the materials' rarity and then past it: "RESTRICTED" leads to "CLASSIFIED".
        // After "RARE_SPECIAL" nothing follows, so next is null, no skin matches and the craft is
        // refused as top rarity.
        var next = EconomyCatalogue.Rarities.SkipWhile(r => r != rarity).Skip(1).FirstOrDefault();
        var candidates = EconomyCatalogue.Skins.Where(s => s.Rarity == next).ToList();
        if (candidates.Count == 0) return CraftTopRarity;
        // The materials go only now, when no refusal can follow.
        foreach (var material in materials) player.Items.Remove(material!);
        // Each candidate has the same chance, whatever case holds it. Crafting up to "CLASSIFIED"
        // picks between skins 106 and 205, one half each.
        crafted = NewSkin(candidates[store.Random.Next(candidates.Count)], tradeable: false);
        player.Items.Add(crafted);
        return null;
    }

    public string? Equip(PlayerProfile player, string? itemId)
    {
        if (Find(player, itemId) is not { } item) return NoSuchItem;
        if (!item.IsSkin || EconomyCatalogue.Skin(item.ConfigId) is not { } skin) return NotASkin;
        if (IsLocked(item)) return Locked;
        // One skin per weapon type: assigning replaces the one worn before, which stays in the
        // inventory.
        player.Equipped[skin.WeaponType] = item.UniqueId;
        return null;
    }

    public string? Unequip(PlayerProfile player, string? itemId)
    {
        if (Find(player, itemId) is not { } item) return NoSuchItem;
        if (!IsEquipped(player, item)) return NotEquipped;
        // ToList collects the keys first, so the dictionary isn't changed while it is being read.
        foreach (var weaponType in player.Equipped.Where(e => e.Value == item.UniqueId).Select(e => e.Key).ToList()) player.Equipped.Remove(weaponType);
        return null;
    }

    public string? Delete(PlayerProfile player, string? itemId)
    {
        if (Find(player, itemId) is not { } item) return NoSuchItem;
        // Tradeable skins and cases are refused too, so only an unequipped, untradeable skin can
        // be deleted.
        if (!item.IsSkin || item.Tradeable || IsEquipped(player, item)) return CannotDelete;
        player.Items.Remove(item);
        return null;
    }

    /// <summary>A page of the inventory, newest first, after the filters that are given (a missing one filters nothing).</summary>
    public string? Inventory(PlayerProfile player, InventoryQuery query, out List<OwnedItem> page, out int totalPages)
    {
        page = [];
        totalPages = 0;
        // Must come first: it refuses a missing page or size, which makes the two Value reads
        // below valid.
        if (PageRefusal(query.Page, query.Size) is { } refusal) return refusal;
        var items = player.Items.Where(i =>
        {
            // Cases get a null skin here, so a rarity or weapon type filter leaves them out. The
            // id breaks ties between equal acquire times, which keeps the order the same from page
            // to page.
            var skin = i.IsSkin ? EconomyCatalogue.Skin(i.ConfigId) : null;
            return (query.ItemType == null || i.ItemType == query.ItemType)
                   && (query.Rarity == null || skin?.Rarity == query.Rarity)
                   && (query.Tradeable == null || i.Tradeable.ToString().Equals(query.Tradeable, StringComparison.OrdinalIgnoreCase))
                   && (query.WeaponType == null || skin?.WeaponType == query.WeaponType);
        }).OrderByDescending(i => i.AcquireTime).ThenBy(i => i.UniqueId, StringComparer.Ordinal).ToList();
        (page, totalPages) = Page(items, query.Page!.Value, query.Size!.Value);
        return null;
    }

    public string? GiftSend(PlayerProfile player, string? itemId, long? targetId)
    {
        if (Find(player, itemId) is not { } item) return NoSuchItem;
        // The target must be in the sender's friend list and also have a profile; a missing id
        // gets the same refusal.
        if (targetId is not { } target || !player.Friends.ContainsKey(target) || store.Profile(target) == null) return FriendsOnly;
        if (TradeRefusal(player, item) is { } refusal) return refusal;
        // The item leaves the inventory for the gift record, so it can't be equipped, listed or
        // sent again while the gift is pending.
        player.Items.Remove(item);
        State.Gifts.Add(new GiftRecord(State.NextGiftId++, item, player.Id, target, Now, Now + Tuning.GiftExpiry));
        return null;
    }

    /// <summary>The receiver's answer: accepted, the item arrives locked for a while; refused, it goes back.</summary>
    public string? GiftResolve(PlayerProfile player, long? giftId, bool? accept, out GiftRecord? gift)
    {
        // Runs before the search, so a gift past its time has already gone back and can no longer
        // be accepted.
        ExpireGifts();
        gift = State.Gifts.FirstOrDefault(g => g.GiftId == giftId && g.TargetId == player.Id);
        // Without an answer the gift stays pending. A gift addressed to another player isn't
        // found, because the search also compares the target.
        if (gift == null || accept == null) return NoSuchGift;
        State.Gifts.Remove(gift);
        if (accept.Value)
        {
            // The settle lock stops equipping and trading until it lapses. The new acquire time
            // puts the item at the top of the receiver's inventory; a refused gift goes back with
            // its times unchanged.
            gift.Item.LockUntil = Now + Tuning.SettleLock;
            gift.Item.AcquireTime = Now;
            player.Items.Add(gift.Item);
        }
        else store.Profile(gift.SenderId)?.Items.Add(gift.Item);
        return null;
    }

    public List<GiftRecord> PendingGifts(PlayerProfile player)
    {
        ExpireGifts();
        return State.Gifts.Where(g => g.TargetId == player.Id).OrderBy(g => g.SentAt).ToList();
    }

    /// <summary>Gifts past their expiry go back to their senders.</summary>
    public void ExpireGifts()
    {
        // ToList takes a snapshot, because removing from Gifts while enumerating it would throw. A
        // gift whose expiry equals the current time counts as expired.
        foreach (var gift in State.Gifts.Where(g => g.ExpireAt <= Now).ToList())
        {
            State.Gifts.Remove(gift);
            store.Profile(gift.SenderId)?.Items.Add(gift.Item);
        }
    }

    public string? MarketList(PlayerProfile player, string? itemId, int? price)
    {
        if (Find(player, itemId) is not { } item) return NoSuchItem;
        // Valid prices run from 1 to MaxPrice, both included; a missing price is refused as well.
        if (price is not { } value || value <= 0 || value > Tuning.MaxPrice) return BadPrice;
        if (TradeRefusal(player, item) is { } refusal) return refusal;
        player.Items.Remove(item);
        State.Listings.Add(new MarketListingRecord(item, player.Id, value, Now));
        return null;
    }

    public string? MarketDelist(PlayerProfile player, string? itemId)
    {
        // The seller is part of the search, so another player's listing is reported as not
        // existing.
        if (State.Listings.FirstOrDefault(l => l.Item.UniqueId == itemId && l.SellerId == player.Id) is not { } listing) return NoSuchListing;
        State.Listings.Remove(listing);
        player.Items.Add(listing.Item);
        return null;
    }

    /// <summary>Buys another player's listing: the price goes to the seller, the item arrives locked for a while.</summary>
    public string? MarketBuy(PlayerProfile player, string? itemId, out MarketListingRecord? bought)
    {
        // Set even when the purchase is then refused for being the buyer's own or too dear; use it
        // only after a null result.
        bought = State.Listings.FirstOrDefault(l => l.Item.UniqueId == itemId);
        if (bought == null) return NoSuchListing;
        if (bought.SellerId == player.Id) return OwnListing;
        if (player.CaseCoin < bought.Price) return NotEnoughCaseCoins;
        State.Listings.Remove(bought);
        player.CaseCoin -= bought.Price;
        // Adds as long and caps at the largest int, so a rich seller's balance can't wrap to a
        // negative number: 2,147,483,000 plus 1,000 becomes 2,147,483,647.
        if (store.Profile(bought.SellerId) is { } seller) seller.CaseCoin = (int)Math.Min(int.MaxValue, (long)seller.CaseCoin + bought.Price);
        bought.Item.LockUntil = Now + Tuning.SettleLock;
        bought.Item.AcquireTime = Now;
        player.Items.Add(bought.Item);
        return null;
    }

    /// <summary>A page of the market after the given filters, sorted by "price", "wearValue" or the listing time, "asc" or "desc".</summary>
    public string? SearchMarket(MarketQuery query, long? sellerId, out List<MarketListingRecord> page, out int totalPages)
    {
        page = [];
        totalPages = 0;
        if (PageRefusal(query.Page, query.Size) is { } refusal) return refusal;
        var listings = State.Listings.Where(l =>
        {
            var skin = l.Item.IsSkin ? EconomyCatalogue.Skin(l.Item.ConfigId) : null;
            // Skins and cases can both be found by name; an item the catalogue doesn't know has an
            // empty name.
            var name = skin?.Name ?? EconomyCatalogue.Case(l.Item.ConfigId)?.Name ?? "";
            // A null filter lets everything through. A listing without a wear value, or without a
            // skin, fails a filter that asks for one.
            return (sellerId == null || l.SellerId == sellerId)
                   && (query.ItemType == null || l.Item.ItemType == query.ItemType)
                   && (query.WeaponType == null || skin?.WeaponType == query.WeaponType)
                   && (string.IsNullOrWhiteSpace(query.SkinName) || name.Contains(query.SkinName.Trim(), StringComparison.OrdinalIgnoreCase))
                   && (query.Rarity == null || skin?.Rarity == query.Rarity)
                   && (query.WearLevel == null || (l.Item.WearValue is { } wear && WearBands.LevelOf(wear) == query.WearLevel));
        });
        // Anything but "asc", a missing direction included, sorts descending; with no sort field
        // given that means newest first.
        var ascending = string.Equals(query.SortDir, "asc", StringComparison.OrdinalIgnoreCase);
        Func<MarketListingRecord, double> key = query.SortBy?.ToLowerInvariant() switch
        {
            "price" => l => l.Price,
            "wearvalue" => l => l.Item.WearValue ?? 0,
            _ => l => l.ListedAt.Ticks,
        };
        // Equal keys are ordered by item id, ascending in both directions, so that pages don't
        // overlap or skip on ties.
        var sorted = (ascending ? listings.OrderBy(key) : listings.OrderByDescending(key)).ThenBy(l => l.Item.UniqueId, StringComparer.Ordinal).ToList();
        (page, totalPages) = Page(sorted, query.Page!.Value, query.Size!.Value);
        return null;
    }

    /// <summary>A key-coin ad watched to its end: key coins, within the day's allowance; false once it is used up.</summary>
    public bool GrantKeyAdCoins(PlayerProfile player)
    {
        var watched = TodayKeyAdCount(player);
        if (watched >= Tuning.MaxKeyAdPerDay) return false;
        // Day and count are written together. If yesterday's count was 5, watched is 0 today and
        // the stored count becomes 1.
        player.KeyAdDay = Today;
        player.KeyAdCount = watched + 1;
        player.KeyCoin = (int)Math.Min(int.MaxValue, (long)player.KeyCoin + Tuning.KeyCoinsPerAd);
        return true;
    }

    /// <summary>A skin given by the game itself (mail, battle pass, seeding): untradeable unless said.</summary>
    public OwnedItem Grant(PlayerProfile player, CatalogueSkin skin, bool tradeable = false)
    {
        var item = NewSkin(skin, tradeable);
        player.Items.Add(item);
        return item;
    }

    /// <summary>
    /// Stored in the profile and compared as text, so the format must not depend on the machine's
    /// culture.
    /// </summary>
    private string Today => Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// Only builds the skin; the caller adds it to a player. Wear is drawn from 0 up to 1 and kept
    /// to 8 decimals.
    /// </summary>
    private OwnedItem NewSkin(CatalogueSkin skin, bool tradeable) => new()
    {
        UniqueId = store.NewItemId(),
        ItemType = OwnedItem.SkinType,
        ConfigId = skin.ConfigId,
        WearValue = Math.Round(store.Random.NextDouble(), 8),
        Tradeable = tradeable,
        AcquireTime = Now,
    };

    /// <summary>
    /// Pages count from 0 and a page holds 1 to MaxPageSize entries.
    /// </summary>
    private string? PageRefusal(int? page, int? size) =>
        page is not { } p || size is not { } s || p < 0 || s <= 0 || s > Tuning.MaxPageSize ? BadPage : null;

    private static (List<T> Page, int TotalPages) Page<T>(List<T> all, int page, int size)
    {
        // Rounds up: 101 entries at 20 a page give (101 + 19) / 20 = 6 pages, and no entries give
        // 0.
        var totalPages = (int)((all.Count + (long)size - 1) / size);
        // The product is taken as long and capped, so a huge page number can't overflow into a
        // negative skip. A page past the end is just empty.
        return (all.Skip((int)Math.Min(int.MaxValue, (long)page * size)).Take(size).ToList(), totalPages);
    }
}
