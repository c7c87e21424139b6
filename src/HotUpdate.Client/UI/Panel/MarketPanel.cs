/*
 * Browses market listings in a fixed grid of cells, switching between all listings and the
 * player's own. _mine, _sort and _page describe what is wanted; the buttons change them and call
 * Query, which asks the economy manager for one list or the other. Each list has its own update
 * event, and both handlers lead to Fill, which refills the cells, the status line and the filter
 * buttons. Buying asks for confirmation first, while withdrawing is sent directly.
 */
using System.Globalization;
using System.Numerics;
using Code.ApiEntity;
using Manager;
using QEX.Engine;
using QEX.Engine.UI;
using UI.Lobby;

namespace UI.Panel;

/// <summary>
/// "Market": others' listings (bought after asking) or the player's own (withdrawn), 20 a page, sorted by
/// listing time or by price either way.
/// </summary>
public sealed class MarketPanel : EconomyPanel
{
    public const int PageSize = SkinEconomyManager.DefaultMarketSize;
    public static readonly Vector2 CardSize = new(160f, 150f);
    /// <summary>
    /// By and Dir go to the query and Label to the button; the first entry sends no sort at all and
    /// is the starting choice.
    /// </summary>
    private static readonly (string? By, string? Dir, string Label)[] Sorts = [(null, null, "最新上架"), ("price", "asc", "价格从低到高"), ("price", "desc", "价格从高到低")];

    public Transform? filterList;

    private readonly List<MarketItem> _cells = new();
    private bool _mine;
    private int _sort;
    private int _page;
    private int _totalPages;

    protected override void Listen(SkinEconomyManager economy, bool on)
    {
        if (on)
        {
            economy.onMarketListingsUpdate += OnListings;
            economy.onMyMarketListUpdate += OnMyListings;
        }
        else
        {
            economy.onMarketListingsUpdate -= OnListings;
            economy.onMyMarketListUpdate -= OnMyListings;
        }
    }

    protected override void Show(object?[] args)
    {
        if (titleText != null) titleText.Value = "市场";
        // Cells must exist before a reply arrives, since Fill creates none.
        EnsureCells();
        Buttons(("上一页", () => Turn(-1)), ("下一页", () => Turn(1)), ("关闭", Close));
        Query();
    }

    private void OnListings(List<MarketListingInfo> listings, int pages)
    {
        // Both events stay subscribed while the panel listens, so an update for the list not on
        // display is dropped here.
        if (!_mine) Fill(listings, pages);
    }

    private void OnMyListings(List<MarketListingInfo> listings, int pages)
    {
        if (_mine) Fill(listings, pages);
    }

    private void Fill(List<MarketListingInfo> listings, int pages)
    {
        _totalPages = Math.Max(0, pages);
        for (var i = 0; i < _cells.Count; i++)
        {
            // Cells beyond the end of a short page get null and are hidden.
            var listing = i < listings.Count ? listings[i] : null;
            _cells[i].GameObject.SetActive(listing != null);
            if (listing == null) continue;
            _cells[i].SetData(listing, _mine, Buy, l => Economy?.MarketDelist(l.itemUniqueId));
            if (_cells[i].inventoryItem is { } card) EconomyCards.FitPictures(card);
        }
        SetStatus(listings.Count == 0 ? "暂无上架物品" : string.Format(CultureInfo.InvariantCulture, "第 {0}/{1} 页", _page + 1, Math.Max(1, _totalPages)));
        DrawFilters();
    }

    private void Query()
    {
        var (by, dir, _) = Sorts[_sort];
        if (_mine) Economy?.RefreshMyMarketListings(null, by, dir, _page, PageSize);
        else Economy?.SearchMarket(null, null, null, null, null, by, dir, _page, PageSize);
        // Redrawn without waiting for the reply, so the labels follow the click at once.
        DrawFilters();
    }

    private void Buy(MarketListingInfo listing) =>
        Confirm("确定以 " + EconomyText.Number(listing.price) + " 箱币购买吗？", () => Economy?.MarketBuy(listing.itemUniqueId));

    private void Turn(int by)
    {
        // Clamped to the known pages; at either end the page stays the same and no query is sent.
        var page = Math.Clamp(_page + by, 0, Math.Max(0, _totalPages - 1));
        if (page == _page) return;
        _page = page;
        Query();
    }

    /// <summary>
    /// Changing the sort also returns to page 0, because a page position means nothing under
    /// another order.
    /// </summary>
    private void DrawFilters()
    {
        if (filterList == null) return;
        LobbyButtonRow.Fill(filterList,
        [
            (_mine ? "我的上架" : "全部上架", SwitchListings),
            (Sorts[_sort].Label, () => { (_sort, _page) = ((_sort + 1) % Sorts.Length, 0); Query(); }),
        ]);
    }

    /// <summary>Between all listings and the player's own: the other list's cards go until the new one arrives.</summary>
    private void SwitchListings()
    {
        (_mine, _page) = (!_mine, 0);
        foreach (var cell in _cells) cell.GameObject.SetActive(false);
        SetStatus("加载中……");
        Query();
    }

    private void EnsureCells()
    {
        // Show may run many times; the cells are built only once.
        if (content == null || _cells.Count > 0) return;
        for (var i = 0; i < PageSize; i++)
        {
            var cell = EconomyCards.MarketCell(content, "Listing" + i.ToString(CultureInfo.InvariantCulture), CardSize);
            // Ten cells to a row: index 13 is column 3, row 1, at (516, -266).
            RectTransform.Of(cell.GameObject).AnchoredPosition = new Vector2(i % 10 * (CardSize.X + 12f), -(i / 10) * (CardSize.Y + 116f));
            cell.GameObject.SetActive(false);
            _cells.Add(cell);
        }
    }
}
