/*
 * Runs purchases, market sales, gifts and ad rewards end to end: a socket sends a command, and the
 * test reads the pushes, prompts and server state that follow. Server and test share one manual
 * clock, so locks and report timestamps move only when the test advances it. Tests set up coins,
 * items and friendships directly in the server's state under its gate, then act through sockets
 * alone. Ad reports go over HTTP through AdReport, and their payout is seen on the player's
 * socket.
 */
using System.Net;
using System.Text.Json;
using QEX.DevBackend;
using QEX.TestSupport;
using Xunit;

namespace QEX.Shared.Tests.DevBackend;

/// <summary>The economy over the real socket, each player a socket of its own, and the ad network's signed reward report over HTTP.</summary>
public sealed class EconomyBackendTests : IAsyncLifetime
{
    private const string Key = "economy-test-key";
    private const string AdKey = "ad-network-key";
    /// <summary>
    /// Given to the server as its clock, so a test can pass a lock's end without waiting.
    /// </summary>
    private readonly ManualClock _clock = new(DateTimeOffset.UtcNow);
    private readonly List<string> _log = new();
    private DevBackendServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await DevBackendServer.StartAsync(new DevBackendOptions
        {
            SecretKey = Key, Seed = 3, Clock = _clock, AdRewards = new AdRewardOptions { Key = AdKey },
        });
        _server.Log += line => { lock (_log) _log.Add(line); };
        foreach (var name in new[] { "alice", "bob" }) _server.Accounts.AddAccount(name, "pw", name);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private PlayerProfile Profile(string name) => _server.State.ProfileByUsername(name)!;

    /// <summary>
    /// Push parameters are strings that hold JSON themselves, so a payload has to be parsed a
    /// second time; index picks which parameter.
    /// </summary>
    private static JsonElement Json(BackendEnvelope push, int index = 0) => JsonDocument.Parse(push.Parameters![index]!).RootElement;

    [Fact]
    public async Task Buying_unboxing_the_inventory_and_equipping_answer_with_their_pushes_and_a_refusal_changes_nothing()
    {
        await using var alice = await LobbySocket.ConnectAsync(_server, Key, "alice");
        await alice.CallAsync("BuyCase", "1");
        // A new account has too few coins for a case, which gives the refusal without any setup.
        Assert.Equal(EconomyRules.NotEnoughCaseCoins, alice.Prompts.Single());
        lock (_log) Assert.Contains("Refused BuyCase from alice: " + EconomyRules.NotEnoughCaseCoins, _log);
        Assert.Empty(Profile("alice").Items);

        // The case costs 100, so 120 case coins leave 20, and the single key coin is spent by the
        // unboxing below.
        lock (_server.State.Gate) (Profile("alice").CaseCoin, Profile("alice").KeyCoin) = (120, 1);
        await alice.CallAsync("BuyCase", "1");
        Assert.Equal(20, Json(await alice.WaitForAsync("UpdateCurrencyBalance")).GetProperty("caseCoin").GetInt32());
        await alice.CallAsync("GetInventory", "null", "null", "null", "null", "0", "50");
        var inventory = await alice.WaitForAsync("UpdateInventory");
        var shopCase = Json(inventory).EnumerateArray().Single();
        Assert.Equal(("CASE", "case_glow", "1"), (shopCase.GetProperty("itemType").GetString(), shopCase.GetProperty("clientId").GetString(), inventory.Parameters![1]));

        await alice.CallAsync("UnboxCase", shopCase.GetProperty("itemUniqueId").GetString());
        var skin = Json(await alice.WaitForAsync("UnboxResult")).GetProperty("skinItem");
        // The purchase already pushed one balance, so the 2 makes the test wait for the one the
        // unboxing causes.
        Assert.Equal(0, Json(await alice.WaitForAsync("UpdateCurrencyBalance", 2)).GetProperty("keyCoin").GetInt32());
        Assert.Equal(WearBands.LevelOf(skin.GetProperty("wearValue").GetDouble()), skin.GetProperty("wearLevel").GetString());
        // The lock's end is compared with the manual clock, the one the server sets it by, and not
        // with the machine's time.
        Assert.True(DateTime.Parse(skin.GetProperty("tradeLockUntil").GetString()!, System.Globalization.CultureInfo.InvariantCulture).ToUniversalTime() > _clock.Now.UtcDateTime);

        await alice.CallAsync("EquipSkin", skin.GetProperty("itemUniqueId").GetString());
        // The skin config is keyed by weapon type, so the equipped skin is found under its own
        // weapon.
        var config = Json(await alice.WaitForAsync("UpdateSkinConfig")).GetProperty(skin.GetProperty("weaponType").GetString()!);
        Assert.Equal(skin.GetProperty("clientId").GetString(), config.GetProperty("clientId").GetString());

        await alice.CallAsync("GetInventory", "null", "null", "null", "null", "-1", "999999");
        await alice.CallAsync("CraftSkin", "[\"x\"]");
        await alice.CallAsync("MarketList", skin.GetProperty("itemUniqueId").GetString(), "10");
        // Skip(1) passes over the refused purchase from the start. The skin is both equipped and
        // trade-locked by now, and the answer names the trade lock, so that check wins over the
        // equipped one.
        Assert.Equal([EconomyRules.BadPage, EconomyRules.CraftNeedsTen, EconomyRules.TradeLocked], alice.Prompts.Skip(1));
        // One item is left because the skin took the place of the opened case.
        Assert.Single(Profile("alice").Items);
    }

    [Fact]
    public async Task A_sale_on_the_market_pays_the_seller_s_socket_and_a_gift_reaches_the_friend_s()
    {
        await using var alice = await LobbySocket.ConnectAsync(_server, Key, "alice");
        await using var bob = await LobbySocket.ConnectAsync(_server, Key, "bob");
        string listed;
        lock (_server.State.Gate)
        {
            // Granted as tradeable straight into bob's inventory, because an unboxed skin would
            // carry a trade lock and could not be listed yet.
            listed = _server.Economy.Rules.Grant(Profile("bob"), EconomyCatalogue.Skin(206)!, tradeable: true).UniqueId;
            Profile("alice").CaseCoin = 500;
            // Friendship is kept on both profiles, so both entries are written; the gift further
            // down needs it.
            Profile("alice").Friends[Profile("bob").Id] = DateTime.UtcNow;
            Profile("bob").Friends[Profile("alice").Id] = DateTime.UtcNow;
        }
        await bob.CallAsync("MarketList", listed, "450");
        // The string "null" stands for a filter that is not set; only the weapon type narrows this
        // search.
        await alice.CallAsync("GetMarketListings", "null", "awp", "null", "null", "null", "price", "asc", "0", "20");
        var listing = Json(await alice.WaitForAsync("ResponseMarketListings")).EnumerateArray().Single();
        Assert.Equal(("bob", 450), (listing.GetProperty("sellerNickname").GetString(), listing.GetProperty("price").GetInt32()));
        await bob.CallAsync("GetMyMarketListings", "null", "null", "null", "0", "20");
        Assert.Equal("1", (await bob.WaitForAsync("UpdateMyMarketList")).Parameters![1]);

        // A listing is addressed by the unique id of its item, which stays the same as the item
        // changes hands.
        await alice.CallAsync("MarketBuy", listed);
        // Bob sent nothing here: the sale pushes his new balance to his socket. He goes from 0 to
        // 450 while alice goes from 500 to 50.
        Assert.Equal(450, Json(await bob.WaitForAsync("UpdateCurrencyBalance")).GetProperty("caseCoin").GetInt32());
        Assert.Equal(50, Json(await alice.WaitForAsync("UpdateCurrencyBalance")).GetProperty("caseCoin").GetInt32());

        // A bought item arrives locked, so without this step the gift would be refused.
        _clock.Advance(TimeSpan.FromHours(1));
        await alice.CallAsync("GiftSend", listed, Profile("bob").Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var gift = Json(await bob.WaitForAsync("UpdatePendingGifts")).EnumerateArray().Single();
        Assert.Equal(("alice", listed), (gift.GetProperty("senderNickname").GetString(), gift.GetProperty("item").GetProperty("itemUniqueId").GetString()));
        await bob.CallAsync("GiftResolve", gift.GetProperty("giftTransactionId").GetInt64().ToString(System.Globalization.CultureInfo.InvariantCulture), "True");
        // The first push announced the gift; the second, after bob accepts, shows that nothing is
        // pending any more.
        Assert.Empty(Json(await bob.WaitForAsync("UpdatePendingGifts", 2)).EnumerateArray());
        Assert.Equal(listed, Profile("bob").Items.Single().UniqueId);
    }

    /// <summary>
    /// Leaving out the key signs with the right one, while passing null explicitly sends no
    /// signature. The default timestamp comes from the manual clock, so the report is fresh by the
    /// server's own time.
    /// </summary>
    private Task<(HttpStatusCode Status, JsonElement Answer)> ReportAsync(string transId, string user, string placement, string customData = "", string? key = AdKey, long? timestamp = null) =>
        AdReport.PostAsync(_server, key, transId, user, placement, customData, timestamp ?? _clock.Now.ToUnixTimeSeconds());

    [Fact]
    public async Task A_signed_key_coin_report_pays_once_per_view_within_the_day_and_forged_or_stale_ones_pay_nothing()
    {
        await using var alice = await LobbySocket.ConnectAsync(_server, Key, "alice");
        var (status, answer) = await ReportAsync("view-1", "alice", AdRewardOptions.DefaultKeyCoinPlacement);
        Assert.Equal((HttpStatusCode.OK, true, "KEY_COIN"), (status, answer.GetProperty("isValid").GetBoolean(), answer.GetProperty("reward").GetString()));
        var balance = Json(await alice.WaitForAsync("UpdateCurrencyBalance"));
        Assert.Equal((1, 1, 5), (balance.GetProperty("keyCoin").GetInt32(), balance.GetProperty("todayKeyAdCount").GetInt32(), balance.GetProperty("maxKeyAdPerDay").GetInt32()));

        // Reporting the same view again returns the same answer text but pays no second coin, as
        // the total at the end confirms.
        Assert.Equal(answer.ToString(), (await ReportAsync("view-1", "alice", AdRewardOptions.DefaultKeyCoinPlacement)).Answer.ToString());
        Assert.Equal(HttpStatusCode.Unauthorized, (await ReportAsync("view-2", "alice", AdRewardOptions.DefaultKeyCoinPlacement, key: "forged")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await ReportAsync("view-3", "alice", AdRewardOptions.DefaultKeyCoinPlacement, key: null)).Status);
        // The signature is valid here; the report is refused because its timestamp lies 600
        // seconds behind the server's clock.
        Assert.Equal(HttpStatusCode.Unauthorized, (await ReportAsync("view-4", "alice", AdRewardOptions.DefaultKeyCoinPlacement, timestamp: _clock.Now.ToUnixTimeSeconds() - 600)).Status);
        Assert.Equal("UNKNOWN_USER", (await ReportAsync("view-5", "nobody", AdRewardOptions.DefaultKeyCoinPlacement)).Answer.GetProperty("reason").GetString());
        Assert.Equal("UNKNOWN_PLACEMENT", (await ReportAsync("view-6", "alice", "0000000000000000")).Answer.GetProperty("reason").GetString());
        // With view-1 these four reach the daily limit of 5, so view-7 is turned down even though
        // it is new and properly signed.
        for (var i = 0; i < 4; i++) Assert.True((await ReportAsync("more-" + i, "alice", AdRewardOptions.DefaultKeyCoinPlacement)).Answer.GetProperty("isValid").GetBoolean());
        Assert.Equal("LIMIT_REACHED", (await ReportAsync("view-7", "alice", AdRewardOptions.DefaultKeyCoinPlacement)).Answer.GetProperty("reason").GetString());
        // 1 + 4 = 5: the repeated, forged, unsigned, stale and unknown reports added nothing.
        Assert.Equal(5, Profile("alice").KeyCoin);
    }

    [Fact]
    public async Task Without_a_key_every_report_is_refused()
    {
        // Needs a server of its own, since the one shared by this class is started with an ad key.
        await using var server = await DevBackendServer.StartAsync(new DevBackendOptions { SecretKey = Key });
        using var http = new HttpClient();
        using var response = await http.PostAsync(server.HttpAddress + AdRewardEndpoint.Path, new StringContent("{}"));
        // The request carries no signature either, yet the answer is 503 and not 401, so the
        // missing key is what decides.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
    }
}
