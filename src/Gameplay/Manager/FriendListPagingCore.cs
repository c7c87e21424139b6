using Code.ApiEntity;

namespace Manager;

/// <summary>
/// The friend list's paging: pages load in order one at a time, and a refresh re-reads the loaded pages
/// into a side buffer that replaces the shown list in one step. Every reset and refresh starts a new
/// generation; a reply is accepted only for the current one.
/// </summary>
public sealed class FriendListPagingCore
{
    public const int DefaultPageSize = 20;

    private readonly List<FriendInfo> _refreshBuffer = new();
    private bool _refreshing;
    private int _refreshTargetPages;

    public FriendListPagingCore(int pageSize = DefaultPageSize) => PageSize = pageSize > 0 ? pageSize : DefaultPageSize;

    public int PageSize { get; }

    /// <summary>The list as shown; the same object for the core's whole life.</summary>
    public List<FriendInfo> Items { get; } = new();

    public int LoadedPageCount { get; private set; }
    public bool HasMore { get; private set; } = true;
    public long Total { get; private set; }
    public int Generation { get; private set; }

    /// <summary>The page whose reply is awaited, -1 for none.</summary>
    public int InFlightPage { get; private set; } = -1;

    public bool IsLoading => InFlightPage >= 0;
    public bool IsRefreshing => _refreshing;
    public bool LastApplyChangedItems { get; private set; }

    /// <summary>Empties the list and starts over at page 0, which is returned.</summary>
    public int Reset()
    {
        Generation++;
        Items.Clear();
        _refreshBuffer.Clear();
        _refreshing = false;
        _refreshTargetPages = 0;
        LoadedPageCount = 0;
        Total = 0;
        LastApplyChangedItems = false;
        HasMore = true;
        InFlightPage = 0;
        return 0;
    }

    /// <summary>Starts re-reading the loaded pages (at least one); the shown list stays until the last arrives.</summary>
    public int BeginRefresh()
    {
        Generation++;
        _refreshTargetPages = Math.Max(LoadedPageCount, 1);
        _refreshBuffer.Clear();
        LastApplyChangedItems = false;
        _refreshing = true;
        InFlightPage = 0;
        return 0;
    }

    /// <summary>The next page to request, or -1 while one is in flight, a refresh runs or no more exist.</summary>
    public int RequestNextPage()
    {
        if (InFlightPage >= 0 || _refreshing || !HasMore) return -1;
        InFlightPage = LoadedPageCount;
        return InFlightPage;
    }

    /// <summary>
    /// Lets a page request that will never be answered go, so the next page can be asked for; a refresh
    /// waiting for it ends with the shown list unchanged.
    /// </summary>
    public void CancelInFlight()
    {
        InFlightPage = -1;
        _refreshing = false;
        _refreshTargetPages = 0;
        _refreshBuffer.Clear();
    }

    public bool ApplyPage(FriendListPage? page, int generation)
    {
        LastApplyChangedItems = false;
        if (page == null || generation != Generation || page.page != InFlightPage) return false;
        InFlightPage = -1;
        if (_refreshing)
        {
            if (page.page == 0) _refreshBuffer.Clear();
            AppendItems(_refreshBuffer, page.items);
            if (page.page + 1 < _refreshTargetPages && page.hasMore)
            {
                InFlightPage = page.page + 1;
                return true;
            }
            Items.Clear();
            Items.AddRange(_refreshBuffer);
            _refreshBuffer.Clear();
            _refreshing = false;
            _refreshTargetPages = 0;
        }
        else
        {
            if (page.page != LoadedPageCount) return false;
            AppendItems(Items, page.items);
        }
        LoadedPageCount = page.page + 1;
        HasMore = page.hasMore;
        Total = page.total;
        LastApplyChangedItems = true;
        return true;
    }

    // A row the backend sent as null is dropped, never shown.
    private static void AppendItems(List<FriendInfo> target, FriendInfo?[]? items)
    {
        if (items == null) return;
        foreach (var item in items)
            if (item != null) target.Add(item);
    }
}
