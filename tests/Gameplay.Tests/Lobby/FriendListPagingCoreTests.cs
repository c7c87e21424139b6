/*
 * Checks the paging state behind the friend list without a network. A test asks the core for a
 * page number, then hands it a page with the generation the request belonged to; a reply must
 * match both to be applied. A refresh collects its pages apart from the shown list and replaces
 * the rows when it finishes.
 */
using Code.ApiEntity;
using Manager;
using Xunit;

namespace QEX.Gameplay.Tests.Lobby;

public sealed class FriendListPagingCoreTests
{
    /// <summary>
    /// Ids are page times 100 plus the row, so rows of different pages never collide here.
    /// </summary>
    private static FriendListPage Page(int page, bool hasMore, int rows = 1) =>
        new() { page = page, hasMore = hasMore, total = 40, items = Enumerable.Range(0, rows).Select(i => new FriendInfo { id = page * 100 + i }).ToArray() };

    [Theory]
    [InlineData(0, 20)]
    [InlineData(-3, 20)]
    [InlineData(7, 7)]
    public void A_page_size_of_zero_or_less_becomes_the_default(int given, int expected) =>
        Assert.Equal(expected, new FriendListPagingCore(given).PageSize);

    [Fact]
    public void Replies_of_another_generation_page_or_none_are_refused_and_change_nothing()
    {
        var core = new FriendListPagingCore();
        core.Reset();
        var generation = core.Generation;
        Assert.False(core.ApplyPage(null, generation));
        Assert.False(core.ApplyPage(Page(0, true), generation - 1));
        Assert.False(core.ApplyPage(Page(1, true), generation));
        // After three refusals page 0 is still awaited, so the right reply can yet arrive.
        Assert.Equal((0, 0, true), (core.InFlightPage, core.Items.Count, core.HasMore));

        Assert.True(core.ApplyPage(Page(0, hasMore: false, rows: 2), generation));
        Assert.Equal((2, 1, false, 40L), (core.Items.Count, core.LoadedPageCount, core.HasMore, core.Total));
        // -1 means there is nothing to request.
        Assert.Equal(-1, core.RequestNextPage());
    }

    [Fact]
    public void A_refresh_swaps_the_list_only_when_done_stops_early_without_more_and_a_cancel_ends_it()
    {
        var core = new FriendListPagingCore();
        core.Reset();
        core.ApplyPage(Page(0, true), core.Generation);
        Assert.Equal(1, core.RequestNextPage());
        core.ApplyPage(Page(1, true), core.Generation);
        var shown = core.Items;

        Assert.Equal(0, core.BeginRefresh());
        // Two pages were loaded, but hasMore is false, so the refresh ends after page 0.
        Assert.True(core.ApplyPage(Page(0, hasMore: false, rows: 3), core.Generation));
        Assert.Equal((false, -1, 3), (core.IsRefreshing, core.InFlightPage, core.Items.Count));
        // The rows changed inside the same list object, which holders of it may rely on.
        Assert.Same(shown, core.Items);

        core.BeginRefresh();
        core.CancelInFlight();
        Assert.False(core.IsRefreshing);
        Assert.Equal(3, core.Items.Count);
    }
}
