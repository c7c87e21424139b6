/*
 * Keeps a client-side copy of the skin economy in which requests and results travel separate
 * paths. The request methods only note their filters where needed and call SkinEconomyApi; they
 * return nothing and write no cache. Results come back as pushes to the Apply methods, which store
 * the value in a property and then raise the matching event. Those subscriptions are made in
 * Start, so before it runs no push reaches the caches. The user-info event drives OnUserLogin,
 * which decides whether the cached values still belong to the current player. Destruction detaches
 * both sources.
 */
using Code.ApiEntity;
using Code.Framework.Singleton;
using Code.WebSocket;
using Code.WebsocketApi;

namespace Manager;

/// <summary>
/// The client's view of the player's skin economy: the latest value of every economy push, republished
/// through one event each, and one operation per economy request. The last inventory, market and
/// own-listing queries are remembered so an action that changes their result can repeat them once the
/// backend acknowledges it. Caches survive a logout and the same player's re-login (a hosted game reads
/// <see cref="SkinConfig"/>); another player's login clears them before its first requests.
/// </summary>
public sealed class SkinEconomyManager : MonoSingleton<SkinEconomyManager>
{
    /// <summary>
    /// Page sizes the remembered queries start with: 50 for the inventory, 20 for the market and
    /// for the player's own listings. They matter when a repeat runs before the matching query was
    /// ever made; afterwards the caller's size replaces them.
    /// </summary>
    public const int DefaultInventorySize = 50;
    public const int DefaultMarketSize = 20;

    /// <summary>
    /// Holds the backend push subscriptions so that one Dispose call in OnSingletonDestroy ends
    /// them together.
    /// </summary>
    private readonly SubscriptionCollector _subscriptions = new();
    private UserInfoManager? _userInfo;
    /// <summary>
    /// Id of the last player who logged in; null until the first login. A logout leaves it set,
    /// which is how a later login can tell the same player from another one.
    /// </summary>
    private long? _cachedPlayerId;

    /// <summary>
    /// Arguments of the latest inventory query, written only by RefreshInventory. Until then a
    /// repeat asks for page 0 with null filters.
    /// </summary>
    private string? _lastInventoryItemType;
    private string? _lastInventoryRarity;
    private string? _lastInventoryTradeable;
    private string? _lastInventoryWeaponType;
    private int _lastInventoryPage;
    private int _lastInventorySize = DefaultInventorySize;

    private string? _lastMyListingsSkinName;
    private string? _lastMyListingsSortBy;
    private string? _lastMyListingsSortDir;
    private int _lastMyListingsPage;
    private int _lastMyListingsSize = DefaultMarketSize;

    private string? _lastMarketItemType;
    private string? _lastMarketWeaponType;
    private string? _lastMarketSkinName;
    private string? _lastMarketRarity;
    private string? _lastMarketWearLevel;
    private string? _lastMarketSortBy;
    private string? _lastMarketSortDir;
    private int _lastMarketPage;
    private int _lastMarketSize = DefaultMarketSize;

    /// <summary>
    /// Raised after the matching property is set, so a handler may read either its argument or the
    /// property. In the two-argument events the int is the total page count, not the number of
    /// items.
    /// </summary>
    public event Action<CurrencyBalanceInfo?>? onCurrencyBalanceUpdate;
    public event Action<List<CaseInfo>>? onCaseShopListUpdate;
    public event Action<List<InventoryItemInfo>, int>? onInventoryUpdate;
    public event Action<Dictionary<string, EquippedSkinInfo>>? onSkinConfigUpdate;
    public event Action<List<GiftInfo>>? onPendingGiftsUpdate;
    public event Action<UnboxResultInfo?>? onUnboxResult;
    public event Action<InventoryItemInfo?>? onCraftResult;
    public event Action<List<MarketListingInfo>, int>? onMarketListingsUpdate;
    public event Action<List<MarketListingInfo>, int>? onMyMarketListUpdate;
    public event Action<MatchRewardInfo?>? onMatchReward;

    /// <summary>
    /// Written only by the matching Apply method and by ClearCaches. The collections start empty
    /// and are never null, while the single-object values are null until a push brings one.
    /// </summary>
    public CurrencyBalanceInfo? CurrencyBalance { get; private set; }
    public List<CaseInfo> CaseShopList { get; private set; } = new();
    public List<InventoryItemInfo> InventoryItems { get; private set; } = new();
    public int InventoryTotalPages { get; private set; }

    /// <summary>The equipped skins by item type id.</summary>
    public Dictionary<string, EquippedSkinInfo> SkinConfig { get; private set; } = new(StringComparer.Ordinal);
    public List<GiftInfo> PendingGifts { get; private set; } = new();
    public UnboxResultInfo? LastUnboxResult { get; private set; }
    public InventoryItemInfo? LastCraftResult { get; private set; }
    public List<MarketListingInfo> MarketListings { get; private set; } = new();
    public int MarketTotalPages { get; private set; }
    public List<MarketListingInfo> MyMarketListings { get; private set; } = new();
    public int MyMarketTotalPages { get; private set; }
    public MatchRewardInfo? LastMatchReward { get; private set; }

    protected override void Start()
    {
        // The login handler is attached before the backend check below, so a change of player
        // clears the caches even in a world without a configured backend.
        _userInfo = UserInfoManager.InstanceIn(World);
        if (_userInfo != null) _userInfo.onUserInfoUpdate += OnUserLogin;
        // Without a backend connection in this world there are no pushes; the caches stay as they are.
        if (WebSocketConnection.InstanceIn(World) is not { IsConfigured: true }) return;
        _subscriptions.Track(SkinEconomyApi.OnCurrencyBalanceUpdate(ApplyCurrencyBalance));
        _subscriptions.Track(SkinEconomyApi.OnCaseShopListResponse(ApplyCaseShopList));
        _subscriptions.Track(SkinEconomyApi.OnInventoryUpdate(ApplyInventory));
        _subscriptions.Track(SkinEconomyApi.OnSkinConfigUpdate(ApplySkinConfig));
        _subscriptions.Track(SkinEconomyApi.OnPendingGiftsUpdate(ApplyPendingGifts));
        _subscriptions.Track(SkinEconomyApi.OnUnboxResult(ApplyUnboxResult));
        _subscriptions.Track(SkinEconomyApi.OnCraftResult(ApplyCraftResult));
        _subscriptions.Track(SkinEconomyApi.OnMarketListingsResponse(ApplyMarketListings));
        _subscriptions.Track(SkinEconomyApi.OnMyMarketListUpdate(ApplyMyMarketListings));
        _subscriptions.Track(SkinEconomyApi.OnMatchReward(ApplyMatchReward));
    }

    protected override void OnSingletonDestroy()
    {
        // Uses the instance stored by Start rather than looking it up again, so the handler is
        // removed from the same object it was added to.
        if (_userInfo != null) _userInfo.onUserInfoUpdate -= OnUserLogin;
        _subscriptions.Dispose();
    }

    /// <summary>
    /// A login fetches the balance and the pending gifts; a logout fetches nothing and keeps the caches. A player
    /// set without a certified backend (LAN play, offline practice) fetches nothing either.
    /// </summary>
    public void OnUserLogin(PlayerMetaInfo? player)
    {
        if (player == null) return;
        // Runs before the new id is stored, because it compares against the old one. For logins 7,
        // logout, 7 the caches stay; for 7, logout, 9 they are cleared. On the very first login
        // there is no previous id, so nothing is cleared.
        if (_cachedPlayerId is { } previous && previous != player.id) ClearCaches();
        _cachedPlayerId = player.id;
        if (WebSocketConnection.InstanceIn(World) is not { IsCertified: true }) return;
        RefreshCurrencyBalance();
        RefreshPendingGifts();
    }

    public void RefreshCurrencyBalance() => SkinEconomyApi.GetCurrencyBalance();

    public void RefreshPendingGifts() => SkinEconomyApi.GetPendingGifts();

    public void RefreshCaseShopList() => SkinEconomyApi.GetCaseShopList();

    public void BuyCase(long caseConfigId) => SkinEconomyApi.BuyCase(caseConfigId);

    public void RefreshInventory(string? itemType, string? rarity, string? tradeable, string? weaponType, int page, int size)
    {
        // The arguments are stored before the request goes out, so a later repeat asks for the
        // same page with the same filters.
        _lastInventoryItemType = itemType;
        _lastInventoryRarity = rarity;
        _lastInventoryTradeable = tradeable;
        _lastInventoryWeaponType = weaponType;
        _lastInventoryPage = page;
        _lastInventorySize = size;
        SkinEconomyApi.GetInventory(itemType, rarity, tradeable, weaponType, page, size);
    }

    /// <summary>
    /// Reads the fields when it is called, not when it is handed over as a callback. If the player
    /// moves from page 0 to page 2 while an unboxing is pending, the acknowledgement reloads page
    /// 2. Passing the values through RefreshInventory stores them again unchanged.
    /// </summary>
    public void RefreshInventoryWithLastParams() =>
        RefreshInventory(_lastInventoryItemType, _lastInventoryRarity, _lastInventoryTradeable, _lastInventoryWeaponType, _lastInventoryPage, _lastInventorySize);

    /// <summary>
    /// Sends the request without touching SkinConfig, which changes only when a skin-config push is
    /// applied or the caches are cleared.
    /// </summary>
    public void EquipSkin(string? skinItemId) => SkinEconomyApi.EquipSkin(skinItemId);

    public void UnequipSkin(string? skinItemId) => SkinEconomyApi.UnequipSkin(skinItemId);

    /// <summary>
    /// The callback repeats the inventory query only; the unboxed result itself arrives separately
    /// through ApplyUnboxResult.
    /// </summary>
    public void UnboxCase(string? itemUniqueId) => SkinEconomyApi.UnboxCase(itemUniqueId, RefreshInventoryWithLastParams);

    public void CraftSkin(List<string>? itemUniqueIds) => SkinEconomyApi.CraftSkin(itemUniqueIds, RefreshInventoryWithLastParams);

    public void GiftSend(string? itemUniqueId, long targetPlayerId) => SkinEconomyApi.GiftSend(itemUniqueId, targetPlayerId, RefreshInventoryWithLastParams);

    public void GiftResolve(long giftTransactionId, bool accept) => SkinEconomyApi.GiftResolve(giftTransactionId, accept);

    public void SearchMarket(string? itemType, string? weaponType, string? skinName, string? rarity, string? wearLevel, string? sortBy, string? sortDir, int page, int size)
    {
        // Remembered for MarketBuy, which repeats this search when its purchase is acknowledged.
        _lastMarketItemType = itemType;
        _lastMarketWeaponType = weaponType;
        _lastMarketSkinName = skinName;
        _lastMarketRarity = rarity;
        _lastMarketWearLevel = wearLevel;
        _lastMarketSortBy = sortBy;
        _lastMarketSortDir = sortDir;
        _lastMarketPage = page;
        _lastMarketSize = size;
        SkinEconomyApi.GetMarketListings(itemType, weaponType, skinName, rarity, wearLevel, sortBy, sortDir, page, size);
    }

    /// <summary>
    /// The acknowledgement repeats the inventory query; MyMarketListings is not requested here and
    /// waits for its own push.
    /// </summary>
    public void MarketList(string? itemUniqueId, int price) => SkinEconomyApi.MarketList(itemUniqueId, price, RefreshInventoryWithLastParams);

    public void DeleteInventoryItem(string? itemUniqueId) => SkinEconomyApi.DeleteInventoryItem(itemUniqueId, RefreshInventoryWithLastParams);

    /// <summary>
    /// The lambda reads the remembered fields when the acknowledgement arrives, so it repeats the
    /// most recent own-listings query even if that was made after this call.
    /// </summary>
    public void MarketDelist(string? itemUniqueId) =>
        SkinEconomyApi.MarketDelist(itemUniqueId, () => RefreshMyMarketListings(_lastMyListingsSkinName, _lastMyListingsSortBy, _lastMyListingsSortDir, _lastMyListingsPage, _lastMyListingsSize));

    /// <summary>
    /// Repeats the latest search as remembered at acknowledgement time. With no earlier search that
    /// is page 0, size 20 and no filters.
    /// </summary>
    public void MarketBuy(string? itemUniqueId) =>
        SkinEconomyApi.MarketBuy(itemUniqueId, () => SearchMarket(_lastMarketItemType, _lastMarketWeaponType, _lastMarketSkinName, _lastMarketRarity,
            _lastMarketWearLevel, _lastMarketSortBy, _lastMarketSortDir, _lastMarketPage, _lastMarketSize));

    public void RefreshMyMarketListings(string? skinName, string? sortBy, string? sortDir, int page, int size)
    {
        _lastMyListingsSkinName = skinName;
        _lastMyListingsSortBy = sortBy;
        _lastMyListingsSortDir = sortDir;
        _lastMyListingsPage = page;
        _lastMyListingsSize = size;
        SkinEconomyApi.GetMyMarketListings(skinName, sortBy, sortDir, page, size);
    }

    /// <summary>
    /// Assigns new collections instead of emptying the old ones, because event handlers may still
    /// hold the lists they were given. No event is raised, so subscribers hear of new values only
    /// with the next push.
    /// </summary>
    private void ClearCaches()
    {
        CurrencyBalance = null;
        CaseShopList = new();
        InventoryItems = new();
        InventoryTotalPages = 0;
        SkinConfig = new(StringComparer.Ordinal);
        PendingGifts = new();
        LastUnboxResult = null;
        LastCraftResult = null;
        MarketListings = new();
        MarketTotalPages = 0;
        MyMarketListings = new();
        MyMarketTotalPages = 0;
        LastMatchReward = null;
    }

    private void ApplyCurrencyBalance(CurrencyBalanceInfo? balance)
    {
        CurrencyBalance = balance;
        onCurrencyBalanceUpdate?.Invoke(balance);
    }

    /// <summary>
    /// A null list is stored as an empty one, so handlers and readers of the property need no null
    /// check. The other list handlers follow the same rule.
    /// </summary>
    private void ApplyCaseShopList(List<CaseInfo>? cases)
    {
        CaseShopList = cases ?? new();
        onCaseShopListUpdate?.Invoke(CaseShopList);
    }

    private void ApplyInventory(List<InventoryItemInfo>? items, int totalPages)
    {
        InventoryItems = items ?? new();
        InventoryTotalPages = totalPages;
        onInventoryUpdate?.Invoke(InventoryItems, totalPages);
    }

    /// <summary>
    /// Replaces the whole dictionary rather than merging, so an item type missing from the push is
    /// no longer equipped here. Only the empty fallback sets the ordinal comparer; a pushed
    /// dictionary keeps its own.
    /// </summary>
    internal void ApplySkinConfig(Dictionary<string, EquippedSkinInfo>? skins)
    {
        SkinConfig = skins ?? new(StringComparer.Ordinal);
        onSkinConfigUpdate?.Invoke(SkinConfig);
    }

    private void ApplyPendingGifts(List<GiftInfo>? gifts)
    {
        PendingGifts = gifts ?? new();
        onPendingGiftsUpdate?.Invoke(PendingGifts);
    }

    /// <summary>
    /// Unlike the lists, a null result is stored and passed on as null, so handlers must accept it.
    /// </summary>
    private void ApplyUnboxResult(UnboxResultInfo? result)
    {
        LastUnboxResult = result;
        onUnboxResult?.Invoke(result);
    }

    private void ApplyCraftResult(InventoryItemInfo? item)
    {
        LastCraftResult = item;
        onCraftResult?.Invoke(item);
    }

    private void ApplyMarketListings(List<MarketListingInfo>? listings, int totalPages)
    {
        MarketListings = listings ?? new();
        MarketTotalPages = totalPages;
        onMarketListingsUpdate?.Invoke(MarketListings, totalPages);
    }

    private void ApplyMyMarketListings(List<MarketListingInfo>? listings, int totalPages)
    {
        MyMarketListings = listings ?? new();
        MyMarketTotalPages = totalPages;
        onMyMarketListUpdate?.Invoke(MyMarketListings, totalPages);
    }

    private void ApplyMatchReward(MatchRewardInfo? reward)
    {
        LastMatchReward = reward;
        onMatchReward?.Invoke(reward);
    }
}
