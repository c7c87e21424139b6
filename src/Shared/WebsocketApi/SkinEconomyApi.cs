/*
 * Sends economy requests and subscribes to the pushes that carry economy data. No request here
 * gives its callback any data: the callback only signals completion, and balances, lists and
 * results reach the client through the On methods. A screen that needs such data should therefore
 * subscribe before it sends a request. Each subscription returns an IDisposable, which the caller
 * must keep if it wants to end the subscription later.
 */
using Code.ApiEntity;
using Manager;

namespace Code.WebsocketApi;

/// <summary>Currency, cases, inventory, skins, gifts and the market.</summary>
public static class SkinEconomyApi
{
    /// <summary>
    /// The callback has no balance to read; OnCurrencyBalanceUpdate is the typed way to receive
    /// one.
    /// </summary>
    public static void GetCurrencyBalance(Action? completionCallback = null) =>
        Connection.Request("GetCurrencyBalance", completionCallback);

    public static void GetCaseShopList(Action? completionCallback = null) =>
        Connection.Request("GetCaseShopList", completionCallback);

    /// <summary>
    /// Takes the id of the case configuration as a number, whereas UnboxCase takes the text id of
    /// an owned item.
    /// </summary>
    public static void BuyCase(long caseConfigId, Action? completionCallback = null) =>
        Connection.Request("BuyCase", completionCallback, caseConfigId);

    /// <summary>
    /// All six values are passed every time, nulls included, so an unused filter keeps its place
    /// and page and size stay fifth and sixth.
    /// </summary>
    public static void GetInventory(string? itemType, string? rarity, string? tradeable, string? weaponType, int page, int size, Action? completionCallback = null) =>
        Connection.Request("GetInventory", completionCallback, itemType, rarity, tradeable, weaponType, page, size);

    public static void DeleteInventoryItem(string? itemUniqueId, Action? completionCallback = null) =>
        Connection.Request("DeleteInventoryItem", completionCallback, itemUniqueId);

    public static void EquipSkin(string? skinItemId, Action? completionCallback = null) =>
        Connection.Request("EquipSkin", completionCallback, skinItemId);

    public static void UnequipSkin(string? skinItemId, Action? completionCallback = null) =>
        Connection.Request("UnequipSkin", completionCallback, skinItemId);

    public static void UnboxCase(string? itemUniqueId, Action? completionCallback = null) =>
        Connection.Request("UnboxCase", completionCallback, itemUniqueId);

    /// <summary>
    /// The list is one parameter, not one parameter per id.
    /// </summary>
    public static void CraftSkin(List<string>? itemUniqueIds, Action? completionCallback = null) =>
        Connection.Request("CraftSkin", completionCallback, itemUniqueIds);

    /// <summary>
    /// The item is named by its text id and the receiver by a numeric player id.
    /// </summary>
    public static void GiftSend(string? itemUniqueId, long targetPlayerId, Action? completionCallback = null) =>
        Connection.Request("GiftSend", completionCallback, itemUniqueId, targetPlayerId);

    /// <summary>
    /// One call covers both answers: true accepts the gift and false declines it. It takes the gift
    /// transaction's id, not the item's.
    /// </summary>
    public static void GiftResolve(long giftTransactionId, bool accept, Action? completionCallback = null) =>
        Connection.Request("GiftResolve", completionCallback, giftTransactionId, accept);

    public static void GetPendingGifts(Action? completionCallback = null) =>
        Connection.Request("GetPendingGifts", completionCallback);

    /// <summary>
    /// Seven text filters and sort values come before page and size. Since the seven share one
    /// type, swapping two of them compiles and sends the wrong filter; named arguments help at the
    /// call site.
    /// </summary>
    public static void GetMarketListings(string? itemType, string? weaponType, string? skinName, string? rarity, string? wearLevel, string? sortBy, string? sortDir, int page, int size, Action? completionCallback = null) =>
        Connection.Request("GetMarketListings", completionCallback, itemType, weaponType, skinName, rarity, wearLevel, sortBy, sortDir, page, size);

    /// <summary>
    /// The price is a whole number; fractions cannot be expressed.
    /// </summary>
    public static void MarketList(string? itemUniqueId, int price, Action? completionCallback = null) =>
        Connection.Request("MarketList", completionCallback, itemUniqueId, price);

    public static void MarketDelist(string? itemUniqueId, Action? completionCallback = null) =>
        Connection.Request("MarketDelist", completionCallback, itemUniqueId);

    public static void MarketBuy(string? itemUniqueId, Action? completionCallback = null) =>
        Connection.Request("MarketBuy", completionCallback, itemUniqueId);

    /// <summary>
    /// Shorter than GetMarketListings: skin name is the only filter, so page and size are fourth
    /// and fifth here instead of eighth and ninth.
    /// </summary>
    public static void GetMyMarketListings(string? skinName, string? sortBy, string? sortDir, int page, int size, Action? completionCallback = null) =>
        Connection.Request("GetMyMarketListings", completionCallback, skinName, sortBy, sortDir, page, size);

    public static IDisposable OnCurrencyBalanceUpdate(Action<CurrencyBalanceInfo> callback) =>
        Connection.Subscribe("UpdateCurrencyBalance", callback);

    public static IDisposable OnCaseShopListResponse(Action<List<CaseInfo>> callback) =>
        Connection.Subscribe("ResponseCaseShopList", callback);

    /// <summary>
    /// The handler takes two values, the list first and then an int, so the push must supply both
    /// in that order.
    /// </summary>
    public static IDisposable OnInventoryUpdate(Action<List<InventoryItemInfo>, int> callback) =>
        Connection.Subscribe("UpdateInventory", callback);

    public static IDisposable OnSkinConfigUpdate(Action<Dictionary<string, EquippedSkinInfo>> callback) =>
        Connection.Subscribe("UpdateSkinConfig", callback);

    /// <summary>
    /// Two levels of keys: a long outside and a text inside, each pair leading to one
    /// EquippedSkinInfo. OnSkinConfigUpdate delivers just the inner level.
    /// </summary>
    public static IDisposable OnServerSkinConfig(Action<Dictionary<long, Dictionary<string, EquippedSkinInfo>>> callback) =>
        Connection.Subscribe("ServerSkinConfig", callback);

    public static IDisposable OnUnboxResult(Action<UnboxResultInfo> callback) =>
        Connection.Subscribe("UnboxResult", callback);

    /// <summary>
    /// Delivers the item itself, unlike OnUnboxResult, which has a result type of its own.
    /// </summary>
    public static IDisposable OnCraftResult(Action<InventoryItemInfo> callback) =>
        Connection.Subscribe("CraftResult", callback);

    public static IDisposable OnPendingGiftsUpdate(Action<List<GiftInfo>> callback) =>
        Connection.Subscribe("UpdatePendingGifts", callback);

    public static IDisposable OnMarketListingsResponse(Action<List<MarketListingInfo>, int> callback) =>
        Connection.Subscribe("ResponseMarketListings", callback);

    /// <summary>
    /// Has the same handler shape as OnMarketListingsResponse but a different push name, so one
    /// handler can serve both yet needs two subscriptions.
    /// </summary>
    public static IDisposable OnMyMarketListUpdate(Action<List<MarketListingInfo>, int> callback) =>
        Connection.Subscribe("UpdateMyMarketList", callback);

    public static IDisposable OnMatchReward(Action<MatchRewardInfo> callback) =>
        Connection.Subscribe("UpdateMatchReward", callback);

    /// <summary>
    /// Subscribing also goes through this lookup, so the On methods throw too when no connection
    /// exists.
    /// </summary>
    private static WebSocketConnection Connection => BackendConnection.Current;
}
