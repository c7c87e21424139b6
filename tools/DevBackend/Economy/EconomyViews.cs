/*
 * Shapes items, cases, balances, listings and gifts into anonymous objects that EconomyCommands
 * serialises into its pushes. The methods only read: names, rarities and weapon types are looked
 * up in EconomyCatalogue by config id, and nicknames in the lobby state. The member names are part
 * of the payload, so renaming one changes what the game receives. Gift reuses Item for its
 * content, and both case shapes share ContainedSkins.
 */
using System.Globalization;

namespace QEX.DevBackend;

/// <summary>The economy's state as the game's records (InventoryItemInfo, CaseInfo, MarketListingInfo, GiftInfo ...).</summary>
public static class EconomyViews
{
    /// <summary>
    /// Converts to UTC before the literal Z is written and drops fractions of a second, so
    /// 12:00:05.9 goes out as 12:00:05.
    /// </summary>
    public static string Iso(DateTime time) => time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// An absent time stays null, so the payload shows that no lock was set.
    /// </summary>
    public static string? Time(DateTime? time) => time is { } value ? Iso(value) : null;

    public static object Item(OwnedItem item)
    {
        // A case carries its contents and open price instead of rarity and wear. A case the
        // catalogue doesn't know falls through to the skin shape below, with its names null.
        if (!item.IsSkin && EconomyCatalogue.Case(item.ConfigId) is { } shopCase)
            return new
            {
                itemUniqueId = item.UniqueId,
                itemType = item.ItemType,
                configId = item.ConfigId,
                configName = shopCase.Name,
                clientId = shopCase.ClientId,
                tradeable = item.Tradeable,
                acquireTime = Iso(item.AcquireTime),
                lockUntil = Time(item.LockUntil),
                tradeLockUntil = Time(item.TradeLockUntil),
                containedSkins = ContainedSkins(shopCase),
                openPrice = shopCase.OpenPrice,
            };
        // May be null for an unknown config id; the item is still sent, with its catalogue fields
        // null.
        var skin = EconomyCatalogue.Skin(item.ConfigId);
        return new
        {
            itemUniqueId = item.UniqueId,
            itemType = item.ItemType,
            configId = item.ConfigId,
            configName = skin?.Name,
            clientId = skin?.ClientId,
            rarity = skin?.Rarity,
            weaponType = skin?.WeaponType,
            wearLevel = item.WearValue is { } wear ? WearBands.LevelOf(wear) : null,
            wearValue = item.WearValue,
            tradeable = item.Tradeable,
            acquireTime = Iso(item.AcquireTime),
            lockUntil = Time(item.LockUntil),
            tradeLockUntil = Time(item.TradeLockUntil),
        };
    }

    /// <summary>
    /// Describes the shop's offer, not an owned item, so it has no unique id, locks or acquire
    /// time.
    /// </summary>
    public static object Case(CatalogueCase shopCase) => new
    {
        caseConfigId = shopCase.ConfigId,
        name = shopCase.Name,
        clientId = shopCase.ClientId,
        price = shopCase.Price,
        openPrice = shopCase.OpenPrice,
        skins = ContainedSkins(shopCase),
    };

    /// <summary>
    /// The day's ad count is passed in because it depends on the backend's clock, which isn't
    /// available here.
    /// </summary>
    public static object Balance(PlayerProfile player, int todayKeyAdCount, EconomyTuning tuning) => new
    {
        caseCoin = player.CaseCoin,
        keyCoin = player.KeyCoin,
        todayKeyAdCount,
        maxKeyAdPerDay = tuning.MaxKeyAdPerDay,
    };

    public static object Listing(MarketListingRecord listing, LobbyState state)
    {
        // At most one of the two lookups gives a result, depending on the item type. That lets
        // skins and cases share one shape, in which a case has null rarity, weapon type and wear
        // level.
        var skin = listing.Item.IsSkin ? EconomyCatalogue.Skin(listing.Item.ConfigId) : null;
        var shopCase = listing.Item.IsSkin ? null : EconomyCatalogue.Case(listing.Item.ConfigId);
        return new
        {
            itemUniqueId = listing.Item.UniqueId,
            itemType = listing.Item.ItemType,
            configId = listing.Item.ConfigId,
            configName = skin?.Name ?? shopCase?.Name,
            clientId = skin?.ClientId ?? shopCase?.ClientId,
            rarity = skin?.Rarity,
            weaponType = skin?.WeaponType,
            wearLevel = listing.Item.WearValue is { } wear ? WearBands.LevelOf(wear) : null,
            wearValue = listing.Item.WearValue,
            price = listing.Price,
            sellerNickname = state.Players.GetValueOrDefault(listing.SellerId)?.Nickname,
            listedAt = Iso(listing.ListedAt),
        };
    }

    /// <summary>
    /// The sender's nickname is null when the lobby state has no such player; the id is sent either
    /// way.
    /// </summary>
    public static object Gift(GiftRecord gift, LobbyState state) => new
    {
        giftTransactionId = gift.GiftId,
        senderNickname = state.Players.GetValueOrDefault(gift.SenderId)?.Nickname,
        senderId = gift.SenderId,
        sentAt = Iso(gift.SentAt),
        expireAt = Iso(gift.ExpireAt),
        item = Item(gift.Item),
    };

    /// <summary>The player's equipped skins: item type id to EquippedSkinInfo.</summary>
    public static Dictionary<string, object> SkinConfig(PlayerProfile player)
    {
        var config = new Dictionary<string, object>(StringComparer.Ordinal);
        // An entry is left out when its item is no longer in the inventory or its skin isn't in
        // the catalogue, so the game only gets skins it can be told the client id of. A missing
        // wear value is sent as 0.
        foreach (var (weaponType, itemId) in player.Equipped)
            if (player.Items.FirstOrDefault(i => i.UniqueId == itemId) is { } item && EconomyCatalogue.Skin(item.ConfigId) is { } skin)
                config[weaponType] = new { itemUniqueId = item.UniqueId, clientId = skin.ClientId, wearValue = (float)(item.WearValue ?? 0) };
        return config;
    }

    /// <summary>
    /// Keeps the order of SkinIds and drops ids without a catalogue skin, just as Unbox does before
    /// its draw, so the list shown matches the skins put into that draw.
    /// </summary>
    private static object[] ContainedSkins(CatalogueCase shopCase) =>
        shopCase.SkinIds.Select(EconomyCatalogue.Skin).OfType<CatalogueSkin>()
            .Select(s => (object)new { skinConfigId = s.ConfigId, name = s.Name, clientId = s.ClientId, rarity = s.Rarity, weaponType = s.WeaponType }).ToArray();
}
