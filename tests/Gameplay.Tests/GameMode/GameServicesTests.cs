/*
 * Exercises the service slots that match code uses for UI, match, sound and network work. The
 * slots belong to the current engine world, so each test makes a world current, directly or
 * through a MatchRig, before it touches them. The first two tests cover the slots alone: resetting
 * them, and calling the defaults in a world that has no match objects. The other two spawn
 * networked objects on a server, make calls inside OnServer, step the rig until they arrive and
 * then read the results from each client's panels and scene.
 */
using System.Numerics;
using Code.ApiEntity;
using Code.Entity;
using Code.HotUpdate;
using CommonUtil;
using Framework.UI;
using GameLogic;
using GameMode.Services;
using Manager;
using QEX.Engine;
using QEX.Net;
using QEX.TestSupport;
using UI.Panel;
using Xunit;

namespace QEX.Gameplay.Tests.GameMode;

public sealed class GameServicesTests
{
    /// <summary>
    /// An empty object, looked up later by the instance name "Marker(Clone)"; finding it on a
    /// client shows which sound prefab was played.
    /// </summary>
    private static readonly Prefab Marker = new("Marker", _ => { });

    /// <summary>The match's channels on one networked object, with three positional sound players; the last is the marker.</summary>
    private static readonly Prefab Channels = new("Channels", o =>
    {
        o.AddComponent<NetworkObject>();
        o.AddComponent<NetworkUIUpdater>();
        o.AddComponent<NetworkHelper>();
        // The slots differ on purpose: index 0 is another prefab, index 1 is null and index 2 is
        // the marker. A lookup that is off by one therefore leaves no "Marker(Clone)" to find.
        o.AddComponent<NetworkSoundPlayer>().soundPlayerPrefabs = [new Prefab("Silent", _ => { }), null, Marker];
    });

    /// <summary>
    /// Gives the session a side for each player. TeamBeta maps to the terrorists and any other
    /// group to the counter-terrorists, which is what the kill line colours are checked against
    /// further down.
    /// </summary>
    private sealed class TeamsByGroup : IMatchGameMode
    {
        public Team GetTeam(PlayerInfo playerInfo) => playerInfo.playerGroup == PlayerGroup.TeamBeta ? Team.Terrorist : Team.CounterTerrorists;
    }

    /// <summary>
    /// Serves by its identity alone: the test stores it in the UI slot and checks that the same
    /// instance comes back, so no member has to do anything.
    /// </summary>
    private sealed class SilentUI : IUIService
    {
        public void SetChatType(NetworkUIUpdater.ChatType type) { }
        public void ServerMessageClientRpc(string message, Color color) { }
        public void ServerHintClientRpc(string message) { }
        public void ServerHintStayClientRpc(string message) { }
        public void ServerTimerClientRpc(int seconds) { }
        public void HideServerTimerClientRpc() { }
        public void NewKillInfo(DeadInfo deadInfo, PlayerInfo victim) { }
        public void ShowWeaponSelectPanelButton(NetworkConnection connection, bool show) { }
        public void ShowWeaponSelectPanel(NetworkConnection connection, bool show) { }
        public void UpdateShopCatalog(NetworkConnection connection, ShopCatalogData catalog) { }
        public void UpdateSurrenderStateClientRpc(NetworkConnection connection, bool canSurrender, string info) { }
        public void GameMessage(NetworkConnection? connection, string sender, string color, string message) { }
        public void ShowMapTool(NetworkConnection connection, bool show) { }
        public void ArrowToClientRpc(NetworkConnection connection, Vector2 position) { }
        public void ArrowHideClientRpc(NetworkConnection? connection) { }
    }

    /// <summary>The buy menu of a client, as the client hot-update assembly's panel would take the catalogue.</summary>
    private sealed class ShopView : BasePanel, IShopPanelView
    {
        /// <summary>
        /// Stays null until SetCatalog is called, so a null here proves that no catalogue reached
        /// this client.
        /// </summary>
        public ShopCatalogData? Catalog;
        public void Show(bool show) { }
        public void BeginRound() { }
        public void SetCatalog(ShopCatalogData catalog) => Catalog = catalog;
        public void SetArmorPrices(int armorFullPrice, int armorKevlarPrice, int armorHelmetPrice, int defuseKitPrice) { }
        public void SetOwnedCounts(ShopOwnedData owned) { }
        public void SetMoney(int money) { }
        public void SetShopMode(bool isShop) { }
    }

    [Fact]
    public void Reset_puts_the_defaults_back_in_the_world_s_slots()
    {
        using var _ = new EngineWorld("services").MakeCurrent();
        var custom = new SilentUI();
        GameServices.UI = custom;
        Assert.Same(custom, GameServices.UI);
        // The slot is read again with a second world current. The custom UI must not show up
        // there, which would happen if the slot were one value shared by all worlds.
        using (new EngineWorld("other").MakeCurrent()) Assert.IsType<DefaultUIService>(GameServices.UI);

        GameServices.Reset();

        Assert.IsType<DefaultUIService>(GameServices.UI);
        Assert.IsType<DefaultMatchService>(GameServices.Match);
        Assert.IsType<DefaultSoundService>(GameServices.Sound);
        Assert.IsType<DefaultNetworkService>(GameServices.Network);
        // A slot refuses null with an exception, so callers can use a service without a null
        // check.
        Assert.Throws<ArgumentNullException>(() => GameServices.Sound = null!);
    }

    [Fact]
    public void Without_the_match_s_objects_the_defaults_warn_and_answer_empty()
    {
        using var log = new LogCapture();
        using var _ = new EngineWorld("bare").MakeCurrent();
        GameServices.UI.ServerHintClientRpc("hint");
        GameServices.Match.GameSet(13, 2);
        // With no ServerMatchManager in the world, queries answer with an empty list, zero or null
        // instead of throwing, and GameSet above is dropped with a warning.
        Assert.Empty(GameServices.Match.GetAllConnectedPlayerInfos());
        Assert.Equal(0, GameServices.Match.GetConnectedPlayerCount(PlayerGroup.TeamAlpha));
        Assert.Null(GameServices.Match.GameMatchInfo);
        // The warning names both the missing object and the ignored call. The comparison is on the
        // end of the line, so whatever the log puts before the message does not matter.
        Assert.True(log.HasLineEnding(LogLevel.Warning, "[GameServices] NetworkUIUpdater 不存在，忽略 ServerHintClientRpc"));
        Assert.True(log.HasLineEnding(LogLevel.Warning, "[GameServices] ServerMatchManager 不存在，忽略 GameSet"));
    }

    [Fact]
    public void The_defaults_reach_every_client_through_the_match_channels()
    {
        using var rig = new MatchRig(new MatchRigOptions { Clients = 2, Templates = [Channels] });
        foreach (var client in rig.Clients)
        {
            // Each client world gets its own provider for the panel folder, holding a buy menu
            // made of ShopView. It has to be registered before GetPanel asks for the shop panel
            // below.
            ResourceProviders.Of(client.World).Register("Assets/Bundles/Panels/",
                new MemoryTemplates().Add("Assets/Bundles/Panels/WeaponSelect.prefab", new Prefab("WeaponSelect", o => o.AddComponent<ShopView>())));
            new GameObject("PanelManager", client.World).AddComponent<PanelManager>();
            new GameObject("AudioManager", client.World).AddComponent<AudioManager>();
        }
        // The views are fetched before the server sends anything, and kept in client order so that
        // shops[0] belongs to the killer and shops[1] to the victim.
        var shops = rig.Clients.Select(c => c.World.GetService<PanelManager>()!.GetPanel<ShopView>(NetworkUIUpdater.ShopPanelName)!).ToArray();
        // Ties the player to the client with the same index: index 0 gives id 10 and nickname
        // "p0". It reads ServerMatchManager.Instance, so it must run on the server after the
        // session object exists.
        PlayerInfo Seat(int index, PlayerGroup group)
        {
            var player = new PlayerInfo(new PlayerMetaInfo { id = 10 + index, nickname = "p" + index }, group);
            ServerMatchManager.Instance!.InitializeConnection(player, rig.ConnectionOf(rig.Clients[index]));
            return player;
        }
        var (killer, victim) = rig.OnServer(() =>
        {
            // The session comes first because both Seat calls on the next line need its instance.
            new GameObject("Session", rig.Server.World).AddComponent<ServerMatchManager>().GameMode = new TeamsByGroup();
            return (Seat(0, PlayerGroup.TeamAlpha), Seat(1, PlayerGroup.TeamBeta));
        });
        // The default services send through the components on this object, so it is spawned before
        // the first call.
        var channels = rig.Spawn(Channels, Vector2.Zero);

        rig.OnServer(() =>
        {
            // Index 2 picks the marker prefab from the sound player's list.
            GameServices.Sound.PlaySoundPlayerClientRpc(2, new Vector2(3, 4));
            GameServices.UI.ServerHintClientRpc("炸弹已安放");
            GameServices.UI.ServerTimerClientRpc(75);
            // No assisting player is set, which is why the kill line is later expected to have a
            // null AssistNickname.
            GameServices.UI.NewKillInfo(new DeadInfo { KillerInfo = killer, ItemTypeId = "ak47", HitHead = true }, victim);
            GameServices.Network.UpdateTeam(rig.ConnectionOf(rig.Clients[1]), Team.Terrorist);
            GameServices.UI.UpdateSurrenderStateClientRpc(rig.ConnectionOf(rig.Clients[0]), true, "2/3");
            GameServices.UI.UpdateSurrenderStateClientRpc(rig.ConnectionOf(rig.Clients[1]), false, "");
            GameServices.UI.UpdateShopCatalog(rig.ConnectionOf(rig.Clients[0]), new ShopCatalogData
            {
                primary = new ShopCategoryData { items = [new ShopItemData { itemId = "ak47", price = 2700, maxCount = 1 }], maxTotalCount = 1 },
            });
            // A null connection addresses every client, unlike the surrender and shop calls above,
            // which name one.
            GameServices.UI.GameMessage(null, "系统", "#FFFFFF", "回合开始");
            Assert.Equal(1, GameServices.Match.GetConnectedPlayerCount(PlayerGroup.TeamBeta));
        });
        var panels = rig.Clients.Select(c => c.World.GetService<PanelManager>()!.GetPanel<GamePlayPanel>()!).ToArray();
        // Waits on a condition, not a fixed number of steps: a kill line and a message on both
        // panels, and the team on the second client. GameMessage is the last call issued above.
        rig.StepUntil(() => panels.All(p => p.KillLines.Count == 1 && p.Messages.Count == 1) && rig.OnClient<NetworkHelper>(rig.Clients[1], channels).TeamAssigned, what: "every call arrived");

        // GameObject.Find searches the current world, so each client's world is made current in
        // turn. The 2D point (3, 4) becomes a position with z = 0.
        foreach (var client in rig.Clients)
            using (client.World.MakeCurrent())
                Assert.Equal(new Vector3(3, 4, 0), GameObject.Find("Marker(Clone)")?.Transform.Position);
        // The 75 seconds are shown as minutes and seconds: 1 * 60 + 15 gives "01:15".
        Assert.Equal(("炸弹已安放", "01:15"), (panels[0].Hint, panels[0].TimerText));
        // Both clients receive the same kill, but IsKiller and IsKilled are worked out from each
        // viewer's side: client 0 is the killer and client 1 the victim.
        var (toKiller, toVictim) = (panels[0].KillLines[0], panels[1].KillLines[0]);
        Assert.Equal(("p0", "p1", "ak47", true), (toKiller.KillerNickname, toKiller.KilledNickname, toKiller.ItemTypeId, toKiller.HitWeakness));
        Assert.Equal((true, false, false, true), (toKiller.IsKiller, toKiller.IsKilled, toVictim.IsKiller, toVictim.IsKilled));
        var ui = channels.GetComponent<NetworkUIUpdater>()!;
        // The killer is in TeamAlpha and so takes the counter-terrorist colour; the victim in
        // TeamBeta takes the terrorist one.
        Assert.Equal((ui.killInfoCtColor, ui.killInfoTColor), (toVictim.KillerColor, toVictim.KilledColor));
        Assert.Null(toKiller.AssistNickname);
        Assert.Equal(Team.Terrorist, rig.OnClient<NetworkHelper>(rig.Clients[1], channels).ClientTeam);
        // The team was sent to the second client's connection alone, so the same networked object
        // on the first client must still be unassigned.
        Assert.False(rig.OnClient<NetworkHelper>(rig.Clients[0], channels).TeamAssigned);
        // The progress text "2/3" is put in full-width brackets after the label, on the client it
        // was addressed to.
        Assert.Equal((true, "投降（2/3）"), (panels[0].CanSurrender, panels[0].SurrenderLabel));
        Assert.Equal((false, "投降"), (panels[1].CanSurrender, panels[1].SurrenderLabel));
        Assert.Equal(2700, shops[0].Catalog!.primary!.items!.Single().price);
        // The catalogue went to client 0, so client 1's view must still hold null.
        Assert.Null(shops[1].Catalog);
        // The panel joins sender and text as "sender: text"; the colour passed along does not
        // appear in that string.
        Assert.All(panels, p => Assert.Equal("系统: 回合开始", p.Messages.Single()));
    }

    [Fact]
    public void A_map_mark_shows_its_marker_s_name_a_second_less_than_the_mark()
    {
        var mark = new Prefab("Mark", _ => { });
        // Tag() below recognises the name tag by its SyncPositionWithGameObject and reads its
        // Text, so the prefab needs both components.
        var tag = new Prefab("Tag", o =>
        {
            o.AddComponent<QEX.Engine.UI.Text>();
            o.AddComponent<global::UI.SyncPositionWithGameObject>();
        });
        var helper = new Prefab("Helper", o =>
        {
            o.AddComponent<NetworkObject>();
            var h = o.AddComponent<NetworkHelper>();
            h.markPointPrefab = mark;
            h.nameTagPrefab = tag;
        });
        using var rig = new MatchRig(new MatchRigOptions { Templates = [helper] });
        var client = rig.Clients[0];
        // The HUD panel has to exist before the mark arrives, because the name tag becomes one of
        // its children.
        var panel = new GameObject("PanelManager", client.World).AddComponent<PanelManager>().GetPanel<GamePlayPanel>()!;
        rig.Spawn(helper, Vector2.Zero);
        // Looks the object up in the client's world; without the scope the search would run in
        // whichever world is current at the call.
        GameObject? Find(string name)
        {
            using (client.World.MakeCurrent()) return GameObject.Find(name);
        }
        // The HUD panel waits inactive until the match shows it, so its children are looked up directly.
        QEX.Engine.UI.Text? Tag() => panel.Transform.Children.Where(c => c.GameObject.GetComponent<global::UI.SyncPositionWithGameObject>() != null)
            .Select(c => c.GameObject.GetComponent<QEX.Engine.UI.Text>()).FirstOrDefault(t => t != null && t.IsAlive);

        rig.OnServer(() => GameServices.Network.MarkPointClientRpc(rig.ConnectionOf(client), new Vector2(5, -2), "老王"));
        rig.StepUntil(() => Tag() != null, what: "the mark arrived");

        var markObject = Find("Mark(Clone)")!;
        // A mark is placed at z = 10, unlike the sound player in the test above, which lands at z
        // = 0.
        Assert.Equal(new Vector3(5, -2, 10), markObject.Transform.Position);
        Assert.Equal("老王", Tag()!.Value);
        // The tag follows the mark through its target, and it sits at child index 0 of the panel,
        // ahead of its siblings.
        Assert.Same(markObject.Transform, Tag()!.GetComponent<global::UI.SyncPositionWithGameObject>()!.target);
        Assert.Same(Tag()!.Transform, panel.Transform.GetChild(0));
        // Taking 64 steps as one second, 132 steps are just over two seconds: the tag is gone and
        // the mark still stands. Another 64 make 196, just over three seconds, and the mark is
        // gone too.
        rig.Step(64 * 2 + 4);
        Assert.Null(Tag());
        Assert.NotNull(Find("Mark(Clone)"));
        rig.Step(64);
        Assert.Null(Find("Mark(Clone)"));
    }
}
