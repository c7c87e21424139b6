/*
 * Checks how SkinEconomyManager reacts to logins, server pushes and acknowledged actions, with a
 * real backend and socket but no UI. The constructor connects the loop, creates the account and
 * then the economy, and steps once before a test starts. Tests either push a command and pump the
 * loop until a cache changes, or call the manager and read what the session received. Command
 * counts run from the start of the session, so each test passes growing totals to WaitForCommands.
 */
using Code;
using Code.ApiEntity;
using Manager;
using QEX.DevBackend;
using QEX.Engine;
using QEX.Gameplay.Tests.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Lobby;

/// <summary>The economy's caches and remembered queries against the real local backend over its socket.</summary>
public sealed class SkinEconomyManagerTests : IDisposable
{
    /// <summary>
    /// The parameters expected of a market query when none was made before: seven unset values,
    /// then "0" and "20".
    /// </summary>
    private static readonly string?[] UnfilteredMarket = [null, null, null, null, null, null, null, "0", "20"];

    private readonly EngineWorld _world = new("economy");
    private readonly EngineLoop _loop;
    private readonly CurrentWorldScope _current;
    /// <summary>
    /// Field initializers run before the constructor's body, so the server is already up when
    /// Connect is called there.
    /// </summary>
    private readonly DevBackendServer _backend = DevBackendLink.StartServer();
    private readonly BackendSession _session;
    private readonly UserInfoManager _account;
    private readonly SkinEconomyManager _economy;

    public SkinEconomyManagerTests()
    {
        _loop = new EngineLoop(_world);
        _world.SetService(PreferenceStore.InMemory());
        _current = _world.MakeCurrent();
        DevBackendLink.Connect(_loop, _backend);
        _session = _backend.WaitForSessionAsync(0).GetAwaiter().GetResult();
        _account = new GameObject("UserInfoManager", _world).AddComponent<UserInfoManager>();
        _economy = new GameObject("SkinEconomyManager", _world).AddComponent<SkinEconomyManager>();
        _loop.Step(0f);
    }

    [Fact]
    public void A_login_fetches_the_balance_and_gifts_only_and_another_players_login_clears_the_caches()
    {
        _account.SetPlayerMetaInfo(new PlayerMetaInfo { id = 7 });
        // Logging out sends nothing: the two commands below both come from player 7's login.
        _account.SetPlayerMetaInfo(null);
        var sent = WaitForCommands(2);
        Assert.Equal(["GetCurrencyBalance", "GetPendingGifts"], sent.Select(e => e.Command));

        Push("UpdateSkinConfig", JsonHelper.ToJson(new Dictionary<string, EquippedSkinInfo> { ["1"] = new() }));
        WaitFor(() => _economy.SkinConfig.Count == 1);
        // The same player back keeps what was cached; another one starts empty.
        _account.SetPlayerMetaInfo(new PlayerMetaInfo { id = 7 });
        Assert.Single(_economy.SkinConfig);
        _account.SetPlayerMetaInfo(new PlayerMetaInfo { id = 8 });
        Assert.Empty(_economy.SkinConfig);
        // Three logins (7, 7 again, 8) at two commands each make 6. The return of the same player
        // keeps the cache but still fetches.
        Assert.Equal(6, WaitForCommands(6).Count);
    }

    [Fact]
    public void Pushes_replace_the_caches_and_a_missing_list_becomes_empty_with_the_total_still_raised()
    {
        (int Count, int Pages)? raised = null;
        _economy.onInventoryUpdate += (items, pages) => raised = (items.Count, pages);
        Push("UpdateInventory", JsonHelper.ToJson(new List<InventoryItemInfo> { new(), new() }), "3");
        WaitFor(() => raised == (2, 3));

        // A null list still counts as an update: the event is raised with 0 items and the new
        // total of 4 pages.
        Push("UpdateInventory", null, "4");
        WaitFor(() => raised == (0, 4));
        Assert.NotNull(_economy.InventoryItems);
        Assert.Empty(_economy.InventoryItems);
        Assert.Equal(4, _economy.InventoryTotalPages);

        Push("UpdateCurrencyBalance", (string?)null);
        Push("UpdatePendingGifts", (string?)null);
        // Pushed last as a marker. The two null pushes before it change nothing a wait could see,
        // so their effect is checked once the reward has arrived.
        Push("UpdateMatchReward", JsonHelper.ToJson(new MatchRewardInfo()));
        WaitFor(() => _economy.LastMatchReward != null);
        Assert.Null(_economy.CurrencyBalance);
        Assert.Empty(_economy.PendingGifts);
    }

    [Fact]
    public void Acknowledged_actions_repeat_the_latest_remembered_query()
    {
        _economy.MarketBuy("m1");
        // The purchase is command 0 and the repeated market query is command 1.
        AssertParameters(UnfilteredMarket, WaitForCommands(2)[1]);

        _economy.RefreshInventory("SKIN", "RARE", null, "AK47", 1, 50);
        // Overwrites the query remembered one line above; the refresh after the unboxing must
        // carry these values, not SKIN and RARE.
        _economy.RefreshInventory("CASE", null, "true", null, 2, 10);
        _economy.UnboxCase("case-1");
        // Two commands came before, then two refreshes and the unboxing, so the repeated query is
        // the sixth, at index 5.
        var afterUnbox = WaitForCommands(6)[5];
        Assert.Equal("GetInventory", afterUnbox.Command);
        AssertParameters(["CASE", null, "true", null, "2", "10"], afterUnbox);

        _economy.RefreshMyMarketListings("龙", "price", "asc", 1, 20);
        _economy.MarketDelist("m2");
        var afterDelist = WaitForCommands(9)[8];
        Assert.Equal("GetMyMarketListings", afterDelist.Command);
        AssertParameters(["龙", "price", "asc", "1", "20"], afterDelist);

        // A gift's answer changes no query: nothing follows it.
        _economy.GiftResolve(5, accept: true);
        // Gives the wait an eleventh command to end on. A refresh sent right after the gift's
        // answer would stand between the two names.
        _economy.RefreshCaseShopList();
        Assert.Equal(["GiftResolve", "GetCaseShopList"], WaitForCommands(11).Skip(9).Select(e => e.Command));
    }

    public void Dispose()
    {
        _current.Dispose();
        _backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Writes null parameters as a word so that each keeps its place in the compared text; a
    /// message without parameters counts as an empty list.
    /// </summary>
    private static void AssertParameters(string?[] expected, BackendEnvelope sent) =>
        Assert.Equal(string.Join(", ", expected.Select(p => p ?? "null")), string.Join(", ", (sent.Parameters ?? []).Select(p => p ?? "null")));

    private void Push(string command, params string?[] parameters) => DevBackendLink.Push(_backend, command, parameters);

    private void WaitFor(Func<bool> condition) => DevBackendLink.PumpUntil(_loop, condition, "the economy's state");

    /// <summary>The commands the client sent after its certification, once there are at least <paramref name="count"/>.</summary>
    private IReadOnlyList<BackendEnvelope> WaitForCommands(int count)
    {
        // Leaves out connection traffic, whose amount depends on timing. It is a function because
        // the received list keeps growing while the loop is pumped.
        IReadOnlyList<BackendEnvelope> Commands() => _session.Received.Where(e => e.Command is not ("ResponseCertification" or "HeartBeat" or null)).ToArray();
        WaitFor(() => Commands().Count >= count);
        return Commands();
    }
}
