/*
 * Plays matches to their end and follows what the players get from them: experience, coins,
 * titles, history and the ad bonus. The usual path is CreateRoom and StartMatch by the players,
 * then ServerStarted, ServerReady, GameSet and MatchClose by the socket acting as match server.
 * Results are checked from two sides, in the pushes and replies on the sockets and in the profiles
 * held by the server. Each test has its own server, so ids, mails and balances start fresh.
 */
using System.Globalization;
using System.Text.Json;
using QEX.DevBackend;
using QEX.TestSupport;
using Xunit;

namespace QEX.Shared.Tests.DevBackend;

/// <summary>A formed match's end, the player's progress, mail and titles over the real socket; the match server acted by a socket too.</summary>
public sealed class MatchEndBackendTests : IAsyncLifetime
{
    private const string Key = "match-end-test-key";
    private const string AdKey = "ad-key";
    private DevBackendServer _server = null!;

    public async Task InitializeAsync()
    {
        // ShutDownAfterUpload is what the ShutDown push at the end of the first test depends on,
        // and the ad key must equal the one its ad reports are posted with.
        _server = await DevBackendServer.StartAsync(new DevBackendOptions
        {
            SecretKey = Key, Seed = 4, ShutDownAfterUpload = true, AdRewards = new AdRewardOptions { Key = AdKey },
        });
        foreach (var name in new[] { "alice", "bob" }) _server.Accounts.AddAccount(name, "pw", name);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// This is the server's live profile and not a copy: the tests also write to it, under
    /// State.Gate, to set up a state that would take many matches to reach.
    /// </summary>
    private PlayerProfile Profile(string name) => _server.State.ProfileByUsername(name)!;

    /// <summary>
    /// The first parameter is itself JSON text and needs a parse of its own. Prompts carry plain
    /// text, so they are read without this.
    /// </summary>
    private static JsonElement Json(BackendEnvelope push) => JsonDocument.Parse(push.Parameters![0]!).RootElement;

    /// <summary>
    /// Takes the newest CompletedRpc, so it must be read before the same socket makes another call
    /// that is answered.
    /// </summary>
    private static JsonElement Reply(LobbySocket socket) => Json(socket.Pushes.Last(p => p.Command == "CompletedRpc"));

    private string Id(string name) => Profile(name).Id.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public async Task A_closed_match_becomes_the_stored_result_raises_its_players_and_its_ad_doubles_the_experience_once()
    {
        await using var alice = await LobbySocket.ConnectAsync(_server, Key, "alice");
        await using var bob = await LobbySocket.ConnectAsync(_server, Key, "bob");
        // The arguments run first: the skin is granted, then equipped by the new item's id. It has
        // to happen before the match server connects, which is told the equipped skins.
        lock (_server.State.Gate) Assert.Null(_server.Economy.Rules.Equip(Profile("alice"), _server.Economy.Rules.Grant(Profile("alice"), EconomyCatalogue.Skin(107)!).UniqueId));
        foreach (var player in new[] { alice, bob })
        {
            await player.CallAsync("CreateRoom", "Blasting", "1");
            await player.CallAsync("StartMatch");
        }
        var match = Assert.Single(_server.Lobby.FormedMatches);
        await using var server = await LobbySocket.ConnectAsync(_server, Key, null);
        await server.CallAsync("ServerStarted", match.Id, "5611");
        var skins = Json(await server.WaitForAsync("ServerSkinConfig"));
        Assert.Equal("ak47_ember", skins.GetProperty(Id("alice")).GetProperty("ak47").GetProperty("clientId").GetString());
        await server.CallAsync("ServerReady");
        // The test doesn't assume who lands in Alpha; the scores and the property names below
        // follow this, so that alice wins 13 to 5 either way.
        var alphaIsAlice = match.Alpha.Single().Username == "alice";

        // Besides alice's ordinary line, the report holds two bad values: bob's assists of -4,
        // which must be stored as 0, and player 999, who wasn't in the match and must not appear
        // in the result.
        var lines = new[]
        {
            new { playerId = Profile("alice").Id, killCount = 12, deathCount = 3, assistCount = 2, onlineSeconds = 600 },
            new { playerId = Profile("bob").Id, killCount = 3, deathCount = 12, assistCount = -4, onlineSeconds = 600 },
            new { playerId = 999L, killCount = 1000, deathCount = 0, assistCount = 0, onlineSeconds = 1 },
        };
        var gameSet = new
        {
            matchId = match.Id,
            teamAlphaWinCount = alphaIsAlice ? 13 : 5,
            teamBetaWinCount = alphaIsAlice ? 5 : 13,
            killRecords = new[] { new { killerId = Profile("alice").Id, victimId = Profile("bob").Id, itemTypeId = "ak47", headshot = true } },
        };
        // GameSet brings the score and the kill records and MatchClose the players' lines. The
        // result is built from both, so GameSet goes first.
        await server.CallAsync("GameSet", JsonSerializer.Serialize(gameSet));
        await server.CallAsync("MatchClose", JsonSerializer.Serialize(lines));

        var expected = new[] { "UpdatePlayerLevel", "PlayerLevelUp", "UpdateMatchReward", "UpdateCurrencyBalance", "UpdatePlayerTitles", "TitleObtained", "TitleObtained", "GameMatchInfoClear", "MatchResult" };
        // MatchResult is the last push expected, so once it is here the earlier ones can be
        // compared.
        await alice.WaitForAsync("MatchResult");
        // Commands outside the list are dropped, and so is whatever came before the first
        // UpdatePlayerLevel, such as a balance sent earlier. What is left must match in order and
        // in number, both TitleObtained included.
        var order = alice.Pushes.Select(p => p.Command!).Where(expected.Contains).SkipWhile(c => c != "UpdatePlayerLevel").ToArray();
        Assert.Equal(expected, order);
        var result = Json(await alice.WaitForAsync("MatchResult"));
        var aliceLine = result.GetProperty(alphaIsAlice ? "teamAlphaPlayerMatchResults" : "teamBetaPlayerMatchResults").EnumerateArray().Single();
        Assert.Equal(("alice", 12, 2), (aliceLine.GetProperty("username").GetString(), aliceLine.GetProperty("killCount").GetInt32(), aliceLine.GetProperty("level").GetInt32()));
        Assert.Equal("ak47", result.GetProperty("killRecords")[0].GetProperty("itemTypeId").GetString());
        var bobLine = result.GetProperty(alphaIsAlice ? "teamBetaPlayerMatchResults" : "teamAlphaPlayerMatchResults").EnumerateArray().Single();
        Assert.Equal(0, bobLine.GetProperty("assistCount").GetInt32());
        Assert.DoesNotContain("999", result.ToString(), StringComparison.Ordinal);
        var reward = Json(await alice.WaitForAsync("UpdateMatchReward"));
        // The ratio is kills by deaths, 12 / 3 = 4.0, and the 40 coins earned are the whole
        // CaseCoin balance checked below.
        Assert.Equal((20, 40, 4.0, true), (reward.GetProperty("baseCoin").GetInt32(), reward.GetProperty("earnedCaseCoin").GetInt32(),
            reward.GetProperty("kdRatio").GetDouble(), reward.GetProperty("doubleAdAvailable").GetBoolean()));
        Assert.Equal((230L, 1, 12L, 40), (Profile("alice").TotalExp, Profile("alice").MatchCount, Profile("alice").TotalKills, Profile("alice").CaseCoin));
        Assert.Equal(40 + 30, Profile("bob").TotalExp);
        await bob.WaitForAsync("MatchResult");
        Assert.False(alice.Room.GetProperty("gaming").GetBoolean());
        Assert.Empty(_server.Lobby.FormedMatches);

        await alice.CallAsync("QueryMatchResults", "0", "10");
        var history = Reply(alice);
        // The history returns the same id as the push, which shows that the result was stored and
        // not just sent.
        Assert.Equal(result.GetProperty("id").GetInt64(), history.EnumerateArray().Single().GetProperty("id").GetInt64());
        var resultId = result.GetProperty("id").GetInt64().ToString(CultureInfo.InvariantCulture);
        await alice.CallAsync("DoubleExpAdState", resultId);
        Assert.Equal(ProgressCommands.DoubleExpAvailable, Reply(alice).GetInt32());

        // Both reports name the same result under different transaction ids, so the second is
        // refused because of the result and not as a repeated transaction.
        async Task<JsonElement> DoubleAsync(string transId) =>
            (await AdReport.PostAsync(_server, AdKey, transId, "alice", AdRewardOptions.DefaultDoubleExpPlacement, resultId, DateTimeOffset.UtcNow.ToUnixTimeSeconds())).Answer;
        Assert.Equal(230, (await DoubleAsync("double-1")).GetProperty("amount").GetInt64());
        Assert.False(Json(await alice.WaitForAsync("UpdateMatchReward", 2)).GetProperty("doubleAdAvailable").GetBoolean());
        Assert.Equal("ALREADY_CLAIMED", (await DoubleAsync("double-2")).GetProperty("reason").GetString());
        // The 230 from the match and 230 from the ad make 460; a second doubling would have given
        // 690.
        Assert.Equal(460, Profile("alice").TotalExp);
        await alice.CallAsync("DoubleExpAdState", resultId);
        Assert.Equal(ProgressCommands.DoubleExpUsed, Reply(alice).GetInt32());

        await server.CallAsync("ReplayUploadFinished");
        await server.WaitForAsync("ShutDown");
    }

    [Fact]
    public async Task A_match_server_gone_before_its_close_report_ends_the_match_for_its_players_and_rooms()
    {
        await using var alice = await LobbySocket.ConnectAsync(_server, Key, "alice");
        // A PartnerBot room needs no opponent: alice's start alone forms the match.
        await alice.CallAsync("CreateRoom", "PartnerBot", "1");
        await alice.CallAsync("StartMatch");
        var match = Assert.Single(_server.Lobby.FormedMatches);
        // There is no await using here, because the test itself drops this socket midway to play
        // the lost server.
        var server = await LobbySocket.ConnectAsync(_server, Key, null);
        await server.CallAsync("ServerStarted", match.Id, "5612");
        await server.CallAsync("ServerReady");
        await alice.WaitForAsync("GameMatchInfo");
        // The connection ends with neither GameSet nor MatchClose sent, so there is no result to
        // store and the match can only be ended.
        await server.DisposeAsync();

        await alice.WaitForAsync("GameMatchInfoClear");
        Assert.Equal(LobbyService.ServerLost, (await alice.WaitForAsync("Prompt")).Parameters![0]);
        await alice.WaitForAsync("UpdateRoomInfo", 2);
        Assert.False(alice.Room.GetProperty("gaming").GetBoolean());
        Assert.Empty(_server.Lobby.FormedMatches);
    }

    [Fact]
    public async Task The_welcome_mail_s_skin_is_received_before_deletion_and_an_earned_title_is_worn()
    {
        await using var alice = await LobbySocket.ConnectAsync(_server, Key, "alice");
        // The mail arrives without being asked for, and Single requires that a new account has
        // exactly one.
        var mail = Json(await alice.WaitForAsync("UpdateEmails")).EnumerateArray().Single();
        var mailId = mail.GetProperty("id").GetInt64().ToString(CultureInfo.InvariantCulture);
        Assert.Equal((ProgressCommands.WelcomeSkin, false, false), (mail.GetProperty("skinId").GetString(), mail.GetProperty("readAlready").GetBoolean(), mail.GetProperty("receivedSkin").GetBoolean()));
        // Refused with MailHasSkin while the skin is still in the mail; the ReadMessage that
        // follows finds the mail in place.
        await alice.CallAsync("DeleteMessage", mailId);
        await alice.CallAsync("ReadMessage", mailId);
        Assert.True(Json(await alice.WaitForAsync("UpdateEmails", 2)).EnumerateArray().Single().GetProperty("readAlready").GetBoolean());
        await alice.CallAsync("ReceiveSkin", mailId);
        // The second try is refused, and the single item checked below shows that it granted
        // nothing.
        await alice.CallAsync("ReceiveSkin", mailId);
        Assert.Equal([ProgressCommands.MailHasSkin, ProgressCommands.NoSkinToReceive], alice.Prompts);
        Assert.False(Assert.Single(Profile("alice").Items).Tradeable);
        await alice.CallAsync("DeleteMessage", mailId);
        // The fourth update is the one after the deletion: sign-in, reading, receiving and
        // deleting each send one, and the two refused commands send none.
        Assert.Empty(Json(await alice.WaitForAsync("UpdateEmails", 4)).EnumerateArray());

        await alice.CallAsync("EquipTitle", "MATCHES");
        Assert.False(Reply(alice).GetProperty("success").GetBoolean());
        // With no matches played the title was refused. Setting the count directly saves playing
        // ten, and the same command now succeeds.
        lock (_server.State.Gate) Profile("alice").MatchCount = 10;
        await alice.CallAsync("EquipTitle", "MATCHES");
        Assert.Equal("身经百战", Reply(alice).GetProperty("equippedTitle").GetProperty("name").GetString());
        Assert.Equal("身经百战", Json(await alice.WaitForAsync("UpdateEquippedTitle")).GetProperty("name").GetString());
        await alice.CallAsync("GetPlayerTitles");
        Assert.Equal(["MATCHES"], Reply(alice).EnumerateArray().Where(t => t.GetProperty("equipped").GetBoolean()).Select(t => t.GetProperty("code").GetString()));
        await alice.CallAsync("UnequipTitle");
        // Taking the title off sends the JSON text "null", which parses to a Null element. It is
        // the second such update, as the refused EquipTitle sent none.
        Assert.Equal(JsonValueKind.Null, Json(await alice.WaitForAsync("UpdateEquippedTitle", 2)).ValueKind);

        lock (_server.State.Gate) Profile("alice").TotalExp = 1200;
        await alice.CallAsync("UpdateBattlePassExp");
        Assert.Equal(ProgressCommands.BattlePassExpPerLevel, Reply(alice).GetProperty("expPerLevel").GetInt32());
        // One item is the skin from the mail and three come from the battle pass call at 1200
        // experience.
        Assert.Equal(1 + 3, Profile("alice").Items.Count);
        await alice.CallAsync("UpdateBattlePassExp");
        // Asking again with the same experience grants nothing more, so the count stays at 4.
        Assert.Equal(4, Profile("alice").Items.Count);
        await alice.CallAsync("GetPlayerLevel");
        Assert.Equal(LevelRules.LevelOf(1200), Reply(alice).GetProperty("level").GetInt32());
    }
}
