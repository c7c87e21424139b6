/*
 * Pages through the player's items in a fixed grid of cards that is built once and refilled for
 * each page. The filter and page fields are the query state: Turn and Filter change them and call
 * Query, which sends them to the economy manager, and the answer arrives through the event as
 * OnInventory. That method refills the cards, the status line and the filter buttons. The cards'
 * actions go back to the economy manager, some after a prompt or confirmation, or open another
 * panel.
 */
using System.Globalization;
using System.Numerics;
using Code;
using Code.ApiEntity;
using GameLogic;
using Manager;
using QEX.Engine;
using QEX.Engine.UI;
using UI.Lobby;

namespace UI.Panel;

/// <summary>
/// "Inventory": the player's skins and cases a page of 50 at a time, filtered by rarity, tradeability and
/// weapon; each card equips, unequips, gifts (to a friend picked in "Friend"), sells (at a price) or deletes what it may, and
/// a click opens the skin's detail or the case's.
/// </summary>
public sealed class InventoryPanel : EconomyPanel
{
    public const int PageSize = SkinEconomyManager.DefaultInventorySize;
    public const int Columns = 10;
    public static readonly Vector2 CardSize = new(168f, 156f);
    public const float Spacing = 8f;

    public Transform? filterList;

    private readonly List<InventoryItem> _cards = new();
    private int _rarityIndex;
    private int _tradeableIndex;
    private int _weaponIndex;
    private int _page;
    private int _totalPages;
    /// <summary>
    /// Rebuilt on each Show; _weaponIndex is resolved against this list, so its order decides which
    /// weapon a position means.
    /// </summary>
    private List<string> _weaponTypes = new();

    public IReadOnlyList<InventoryItem> Cards => _cards;

    protected override void Listen(SkinEconomyManager economy, bool on)
    {
        if (on)
        {
            economy.onInventoryUpdate += OnInventory;
            economy.onSkinConfigUpdate += OnSkinConfig;
        }
        else
        {
            economy.onInventoryUpdate -= OnInventory;
            economy.onSkinConfigUpdate -= OnSkinConfig;
        }
    }

    protected override void Show(object?[] args)
    {
        if (titleText != null) titleText.Value = "库存";
        _weaponTypes = WeaponTypesWithSkins(World);
        // Must come before OnInventory, which only fills cards that already exist.
        EnsureCards();
        Buttons(("上一页", () => Turn(-1)), ("下一页", () => Turn(1)), ("关闭", Close));
        // Draws what the manager already holds, so the panel is not blank while the query below is
        // under way.
        if (Economy is { } economy) OnInventory(economy.InventoryItems, economy.InventoryTotalPages);
        Query();
    }

    /// <summary>Shows one page of the inventory as the backend sent it; cards past its end are hidden.</summary>
    public void OnInventory(List<InventoryItemInfo> items, int totalPages)
    {
        // A negative count is stored as 0, which Turn and the status text both treat as a single
        // page.
        _totalPages = Math.Max(0, totalPages);
        for (var i = 0; i < _cards.Count; i++)
        {
            // Positions past the end of a short page yield null, which hides the card and leaves
            // its old data unread.
            var item = i < items.Count ? items[i] : null;
            _cards[i].GameObject.SetActive(item != null);
            if (item == null) continue;
            _cards[i].SetData(item, Open, Equip, Unequip, Gift, Sell, Delete);
            EconomyCards.FitPictures(_cards[i]);
        }
        // _page counts from 0 and the text from 1, so _page 0 of 3 reads as 1/3; an empty
        // inventory gets its own message.
        SetStatus(items.Count == 0 ? "没有物品" : string.Format(CultureInfo.InvariantCulture, "第 {0}/{1} 页", _page + 1, Math.Max(1, _totalPages)));
        DrawFilters();
    }

    /// <summary>
    /// Equipping changes no item list, so only the equipped mark of the visible cards is refreshed;
    /// the event's dictionary is not used here.
    /// </summary>
    private void OnSkinConfig(Dictionary<string, EquippedSkinInfo> _)
    {
        foreach (var card in _cards)
            if (card.GameObject.ActiveSelf) card.RefreshEquippedState();
    }

    /// <summary>
    /// Turns the three filter positions into the values the manager expects; a null rarity or
    /// weapon is what DrawFilters labels as unfiltered.
    /// </summary>
    private void Query() => Economy?.RefreshInventory(null, InventoryPanelCore.RarityFromIndex(_rarityIndex), InventoryPanelCore.TradeableFromIndex(_tradeableIndex),
        InventoryPanelCore.WeaponTypeFromIndex(_weaponIndex, _weaponTypes), _page, PageSize);

    private void Turn(int by)
    {
        // Keeps the page within 0 to the last one: with 3 pages, going forward from page 2 gives 2
        // again and no query is sent. With no pages the only choice is 0.
        var page = Math.Clamp(_page + by, 0, Math.Max(0, _totalPages - 1));
        if (page == _page) return;
        _page = page;
        Query();
    }

    /// <summary>
    /// Steps one filter to its next choice, wrapping to 0 after the last: with a count of 3 it goes
    /// 0, 1, 2, 0. The index is passed by reference so that one method serves all three fields.
    /// </summary>
    private void Filter(ref int index, int count)
    {
        index = (index + 1) % count;
        // The old page number may not exist in the newly filtered result, so paging starts over.
        _page = 0;
        Query();
        DrawFilters();
    }

    /// <summary>
    /// Labels each button with its current choice. Rarity and weapon pass their list's count plus
    /// one, the extra position standing for no filter; this also keeps the weapon count above zero
    /// when no type has skins.
    /// </summary>
    private void DrawFilters()
    {
        if (filterList == null) return;
        var rarity = InventoryPanelCore.RarityFromIndex(_rarityIndex);
        var weapon = InventoryPanelCore.WeaponTypeFromIndex(_weaponIndex, _weaponTypes);
        LobbyButtonRow.Fill(filterList,
        [
            (rarity == null ? "全部稀有度" : RarityColorConfig.GetChineseName(rarity), () => Filter(ref _rarityIndex, InventoryPanelCore.RarityFilterOrder.Count + 1)),
            (_tradeableIndex switch { 1 => "可交易", 2 => "不可交易", _ => "全部" }, () => Filter(ref _tradeableIndex, InventoryPanelCore.TradeableFilterOrder.Count)),
            (weapon == null ? "全部武器" : ItemTypeManager.GetItemType(weapon, World)?.typeName ?? weapon, () => Filter(ref _weaponIndex, _weaponTypes.Count + 1)),
        ]);
    }

    private void EnsureCards()
    {
        // Runs on every Show, so existing cards are kept rather than doubled.
        if (content == null || _cards.Count > 0) return;
        for (var i = 0; i < PageSize; i++)
        {
            var card = EconomyCards.InventoryCard(content, "Card" + i.ToString(CultureInfo.InvariantCulture), CardSize);
            // Index 23 is column 3, row 2, placed at (528, -328); y is negative because rows run
            // downwards.
            RectTransform.Of(card.GameObject).AnchoredPosition = new Vector2(i % Columns * (CardSize.X + Spacing), -(i / Columns) * (CardSize.Y + Spacing));
            card.GameObject.SetActive(false);
            _cards.Add(card);
        }
    }

    /// <summary>The item types that have skins beyond their default, in catalogue order: the weapon filter's entries.</summary>
    public static List<string> WeaponTypesWithSkins(EngineWorld world)
    {
        var types = new List<string>();
        // The catalogue lookups below take no world argument, so the given world is made current
        // until the method returns.
        using var _ = world.MakeCurrent();
        foreach (var type in ItemTypeManager.GetAllItemTypes())
            if (type.typeId != null && ItemSkinManager.GetItemTypeSkins(type.typeId) is { Count: > 1 }) types.Add(type.typeId);
        return types;
    }

    private void Open(InventoryItemInfo item) => ShowPanel(item.itemType == InventoryPanelCore.SkinType ? "SkinDetail" : "CaseDetail", item);

    private void Equip(InventoryItemInfo item) => Economy?.EquipSkin(item.itemUniqueId);

    private void Unequip(InventoryItemInfo item) => Economy?.UnequipSkin(item.itemUniqueId);

    /// <summary>A friend picked in the friend list receives the item; without that panel the player's id is typed.</summary>
    private void Gift(InventoryItemInfo item)
    {
        // The friend panel receives a callback that sends this item to whichever friend is picked.
        if (LobbyButtons.PanelShipped("Friend"))
        {
            ShowPanel("Friend", FriendPanelMode.Gift, (Action<FriendInfo>)(friend => Economy?.GiftSend(item.itemUniqueId, friend.id)));
            return;
        }
        Ask("请输入赠送对象的玩家 ID", text => GiftTo(item, text));
    }

    private void GiftTo(InventoryItemInfo item, string text)
    {
        // NumberStyles.None accepts digits only, so a sign or separator fails, as does a number
        // too large for a long; 0 passes the parse and is stopped by the range check.
        if (long.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var player) && player > 0) Economy?.GiftSend(item.itemUniqueId, player);
        else ShowPanel("Prompt", "玩家 ID 不正确。");
    }

    private void Sell(InventoryItemInfo item) => Ask("请输入出售价格（箱币）", text =>
    {
        // Same digits-only rule as for a player id, but within int: "100" is listed, while "0",
        // "-5" and "1,000" bring up the error prompt.
        if (int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var price) && price > 0) Economy?.MarketList(item.itemUniqueId, price);
        else ShowPanel("Prompt", "价格必须是正整数。");
    });

    /// <summary>
    /// Deletion cannot be undone, so the request is sent only from the confirmation's callback.
    /// </summary>
    private void Delete(InventoryItemInfo item) => Confirm("确定要删除该物品吗？删除后无法恢复。", () => Economy?.DeleteInventoryItem(item.itemUniqueId));
}
