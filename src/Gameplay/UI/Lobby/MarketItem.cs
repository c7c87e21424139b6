/*
 * Shows one market listing by turning it into an inventory record for a nested InventoryItem card,
 * then adds price, seller and listing time itself. SetData also picks the action offered, buy or
 * withdraw, from isMyListing, and those buttons pass the stored listing to the matching callback.
 * A click on a skin's card opens the detail panel instead, with the converted record.
 */
using Code.ApiEntity;
using Framework.UI;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Lobby;

/// <summary>
/// A market listing: the item's card (a skin's opens its detail), the price, the seller and when it was
/// listed; others' listings can be bought, the player's own withdrawn.
/// </summary>
public sealed class MarketItem : Component
{
    public const string SkinDetailPanel = "SkinDetail";

    public InventoryItem? inventoryItem;
    public Text? priceText;
    public Text? sellerText;
    public Text? listedAtText;
    public Button? buyButton;
    public Button? delistButton;

    private readonly List<Button> _wired = new();
    private MarketListingInfo? _listing;
    private Action<MarketListingInfo>? _onBuy;
    private Action<MarketListingInfo>? _onDelist;

    protected override void Awake() => Wire();

    public void SetData(MarketListingInfo? listing, bool isMyListing, Action<MarketListingInfo>? onBuy, Action<MarketListingInfo>? onDelist)
    {
        Wire();
        (_listing, _onBuy, _onDelist) = (listing, onBuy, onDelist);
        // A null listing leaves the old texts in place, but _listing is already null, so buy and
        // withdraw clicks are ignored.
        if (listing == null) return;
        var item = AsInventoryItem(listing);
        // Other item types get no click callback, so clicking their card does nothing.
        Action<InventoryItemInfo>? open = item.itemType == InventoryPanelCore.SkinType ? OpenDetail : null;
        // The five null callbacks make the card's equip, unequip, gift, sell and delete clicks do
        // nothing.
        if (Alive(inventoryItem)) inventoryItem!.SetData(item, open, null, null, null, null, null);
        ViewParts.SetText(priceText, EconomyText.Number(listing.price));
        ViewParts.SetText(sellerText, isMyListing ? "" : EconomyText.Safe(listing.sellerNickname));
        ViewParts.SetText(listedAtText, EconomyTimeText.FormatListedAt(listing.listedAt));
        ViewParts.Show(buyButton, !isMyListing);
        ViewParts.Show(delistButton, isMyListing);
    }

    /// <summary>The listing as an inventory record: tradeable, listed when acquired, without locks.</summary>
    public static InventoryItemInfo AsInventoryItem(MarketListingInfo listing) => new()
    {
        itemUniqueId = listing.itemUniqueId,
        itemType = listing.itemType,
        configId = listing.configId,
        configName = listing.configName,
        clientId = listing.clientId,
        rarity = listing.rarity,
        weaponType = listing.weaponType,
        wearLevel = listing.wearLevel,
        wearValue = listing.wearValue,
        tradeable = true,
        acquireTime = listing.listedAt,
    };

    /// <summary>
    /// The task is discarded: the click does not wait for the panel to open, and without a
    /// PanelManager nothing happens.
    /// </summary>
    private void OpenDetail(InventoryItemInfo item) => _ = PanelManager.InstanceIn(World)?.ShowPanelAsync(SkinDetailPanel, item);

    private void Wire()
    {
        ViewParts.Wire(_wired, buyButton, () => Call(_onBuy));
        ViewParts.Wire(_wired, delistButton, () => Call(_onDelist));
    }

    private void Call(Action<MarketListingInfo>? callback)
    {
        if (_listing != null) callback?.Invoke(_listing);
    }
}
