/*
 * Tests the typed backend calls against a real local backend: the command and parameter texts they
 * send, the replies they decode and the pushes they hand to subscribers. Each test but the last
 * builds a ConnectionHarness and certifies it before calling, as the calls go through a shared
 * connection instance. Replies and pushes arrive while the backend harness pumps frames, so a test
 * pumps until a counter or list shows the result, then compares. The last test covers the case
 * with no connection.
 */
using Code.ApiEntity;
using Code.WebSocket;
using Code.WebsocketApi;
using QEX.DevBackend;
using Xunit;

namespace QEX.Shared.Tests.Backend;

public class BackendCallCatalogueTests
{
    [Fact]
    public void Calls_send_their_command_and_parameter_texts_and_acknowledge()
    {
        using var h = new ConnectionHarness();
        var session = h.Certify();
        var acks = 0;

        SkinEconomyApi.GetInventory(null, null, null, null, 1, 20, () => acks++);
        GameMatchApi.CreateRoom("bomb", GameModeType.Custom);
        SkinEconomyApi.GiftResolve(17, false);
        FriendApi.GetFriendRelations([7L, 9L], () => acks++);
        // A null list sends nothing, so this command is missing from the expected calls. Were its
        // callback to run, the 100 would carry acks past the 2 awaited below.
        FriendApi.GetFriendRelations(null, () => acks += 100);
        SkinEconomyApi.CraftSkin(["a", "b"]);
        ServerApi.ServerStarted("m-1", 5555);
        PlayerConfigApi.UpdatePlayerConfig("GuideFinished_Room", "1");
        PlayerMetaInfoApi.Logout();
        h.Backend.PumpUntil(() => acks == 2, "the acknowledgements");
        var received = h.Flush(session);

        // Ten envelopes arrive for eight expected calls: the first and last are not among those
        // made above and are cut off.
        var calls = received.Skip(1).SkipLast(1).Select(e => (e.Command, string.Join("|", e.Texts()))).ToArray();
        Assert.Equal(
        [
            ("GetInventory", "null|null|null|null|1|20"),
            ("CreateRoom", "bomb|2"),
            ("GiftResolve", "17|False"),
            ("GetFriendRelations", "[7,9]"),
            ("CraftSkin", """["a","b"]"""),
            ("ServerStarted", "m-1|5555"),
            ("UpdatePlayerConfig", "GuideFinished_Room|1"),
            ("Logout", ""),
        ], calls);
    }

    [Fact]
    public void Data_requests_decode_the_reply()
    {
        using var h = new ConnectionHarness();
        h.Backend.Server.SetReply("CheckTextSafety", e => [e.Parameters![0] == "ok" ? "True" : "False"]);
        h.Backend.Server.SetReply("GetPlayerLevel", _ => ["""{"level":4,"expInLevel":10,"expToNext":40}"""]);
        h.Certify();
        var safety = new List<bool>();
        PlayerLevelInfo? level = null;

        ServerApi.CheckTextSafety("ok", safety.Add);
        ServerApi.CheckTextSafety("bad", safety.Add);
        PlayerLevelApi.GetPlayerLevel(l => level = l);
        // Waiting for the last request is enough, since the check of both safety results relies on
        // replies coming back in the order of the calls.
        h.Backend.PumpUntil(() => level != null, "the level");

        Assert.Equal([true, false], safety);
        // Progress is expInLevel over expToNext, 10 / 40 = 0.25.
        Assert.Equal((4, 0.25), (level!.level, level.Progress));
    }

    [Fact]
    public void Push_subscriptions_deliver_through_a_collector_until_it_is_disposed()
    {
        using var h = new ConnectionHarness();
        var session = h.Certify();
        var pages = new List<int>();
        var levels = new List<int>();
        var skins = new List<Dictionary<long, Dictionary<string, EquippedSkinInfo>>>();
        var collector = new SubscriptionCollector();
        // Packs two values into one number: one item without a page count gives 0 + 100 = 100, and
        // no items with four pages give 4.
        collector.Track(SkinEconomyApi.OnInventoryUpdate((items, totalPages) => pages.Add(totalPages + items.Count * 100)));
        collector.Track(PlayerLevelApi.OnPlayerLevelUp(levels.Add));
        collector.Track(SkinEconomyApi.OnServerSkinConfig(skins.Add));

        Push(h, session, "UpdateInventory", """[{"itemUniqueId":"x"}]""");
        Push(h, session, "UpdateInventory", """[]""", "4");
        Push(h, session, "PlayerLevelUp", "12");
        Push(h, session, "ServerSkinConfig", """{"42":{"ak":{"itemUniqueId":"i","clientId":"c","wearValue":0.1}}}""");
        collector.Dispose();
        // Sent after the collector is disposed, so 13 must not appear among the levels.
        Push(h, session, "PlayerLevelUp", "13");

        Assert.Equal([100, 4], pages);
        Assert.Equal([12], levels);
        Assert.Equal("c", skins.Single()[42]["ak"].clientId);
    }

    [Fact]
    public void The_backend_keeps_the_player_configuration_and_pushes_it_whole_after_each_change_and_to_a_new_socket()
    {
        using var h = new ConnectionHarness();
        h.Certify();
        var pushes = new List<Dictionary<string, string>>();
        // Here the underscore is a real variable: it keeps the subscription alive to the end of
        // the test, across the change of socket.
        using var _ = h.Connection.Subscribe<Dictionary<string, string>>("PlayerConfig", pushes.Add);
        var acks = 0;

        PlayerConfigApi.UpdatePlayerConfig("ControlSettings", """{"version":1}""", () => acks++);
        PlayerConfigApi.UpdatePlayerConfig("QuickChatMessages", "[\"走\"]", () => acks++);
        PlayerConfigApi.RemovePlayerConfig("QuickChatMessages", () => acks++);
        // Waits for both counts, as acknowledgements and pushes are separate messages.
        h.Backend.PumpUntil(() => acks == 3 && pushes.Count == 3, "the acknowledgements and pushes");

        // Each push holds the whole configuration and not just the change, so the key sets grow
        // and shrink again. Keys are sorted because a dictionary promises no order.
        Assert.Equal(["ControlSettings", "ControlSettings,QuickChatMessages", "ControlSettings"], pushes.Select(p => string.Join(",", p.Keys.Order())));
        Assert.Equal("""{"version":1}""", pushes[2]["ControlSettings"]);

        h.Connection.Close();
        h.Backend.PumpUntil(() => !h.Connection.IsOpen, "the close");
        // The second socket is the backend's session 1. The fourth push comes without any change
        // being made, through the subscription from before the close.
        h.Certify(sessionIndex: 1);
        h.Backend.PumpUntil(() => pushes.Count == 4, "the configuration for the new socket");
        Assert.Equal(h.Backend.Server.PlayerConfig, pushes[3]);
    }

    [Fact]
    public void Calls_without_a_connection_fail_clearly()
    {
        // The instance is static, so this holds only if earlier tests have left no connection
        // behind.
        Assert.Null(Manager.WebSocketConnection.Instance);
        var e = Assert.Throws<InvalidOperationException>(() => CommonApi.InternalError("x"));
        Assert.Contains("No WebSocketConnection", e.Message);
    }

    private static void Push(ConnectionHarness h, BackendSession session, string command, params string?[] parameters)
    {
        // Compares with the count from before the push, because the same command may already be in
        // the log from an earlier one.
        var before = h.Backend.Log.Count("\"command\":\"" + command + "\"");
        BackendHarness.Await(session.PushAsync(command, parameters));
        h.Backend.PumpUntil(() => h.Backend.Log.Count("\"command\":\"" + command + "\"") > before, "the push " + command);
    }
}
