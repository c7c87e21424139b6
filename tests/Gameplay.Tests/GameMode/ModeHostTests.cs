/*
 * Tests what the mode base class does for its modes: weapon selections, moving a spectator's view,
 * round clean-up and delayed callbacks. The constructor builds a session and a HostTestMode on the
 * server, seats two players on the two clients and puts a recorder in the network slot. Tests then
 * call the mode inside OnServer, since it works in the server's world, and read its dictionaries
 * or the recorded calls. Time moves when the rig is stepped, which the clean-up and callback tests
 * rely on.
 */
using System.Numerics;
using Character;
using Code.ApiEntity;
using Code.Entity;
using GameMode.Services;
using Manager;
using QEX.Engine;
using QEX.Net;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.GameMode;

/// <summary>The mode host's helpers on a server with two clients; the network service records what it is asked to send.</summary>
public sealed class ModeHostTests : IDisposable
{
    /// <summary>
    /// Stands in for a player's character: NetworkObject lets it be spawned and gives it an
    /// ObjectId, and HealthStateManage offers the onDespawn event that the clean-up test listens
    /// to.
    /// </summary>
    private static readonly Prefab Dummy = new("Dummy", o =>
    {
        o.AddComponent<NetworkObject>();
        o.AddComponent<HealthStateManage>();
    });

    private readonly MatchRig _rig = new(new MatchRigOptions { Clients = 2, Templates = [Dummy] });
    private readonly RecordingNetwork _network = new();
    private readonly LogCapture _log = new();
    private readonly HostTestMode _mode;
    /// <summary>
    /// Seated in TeamAlpha on client 0, so selections submitted over that client's connection count
    /// as this player's.
    /// </summary>
    private readonly PlayerInfo _alpha;
    /// <summary>
    /// An observer on client 1, and so allowed to move its view between players.
    /// </summary>
    private readonly PlayerInfo _watcher;
    /// <summary>
    /// Has no connection, and no test gives it a character, which makes it the entry that moving
    /// the bind must skip.
    /// </summary>
    private readonly PlayerInfo _bot;

    public ModeHostTests()
    {
        (_mode, _alpha, _watcher, _bot) = _rig.OnServer(() =>
        {
            // Service slots belong to the current world, so the recorder is installed inside
            // OnServer to land in the server's.
            GameServices.Network = _network;
            var session = new GameObject("Session", _rig.Server.World).AddComponent<ServerMatchManager>();
            var mode = new GameObject("Mode", _rig.Server.World).AddComponent<HostTestMode>();
            session.GameMode = mode;
            var alpha = Seat(session, 1, PlayerGroup.TeamAlpha, _rig.ConnectionOf(_rig.Clients[0]));
            var watcher = Seat(session, 2, PlayerGroup.Observer, _rig.ConnectionOf(_rig.Clients[1]));
            return (mode, alpha, watcher, new PlayerInfo(new PlayerMetaInfo { id = 3, nickname = "bot" }, PlayerGroup.TeamBeta));
        });
    }

    public void Dispose()
    {
        _log.Dispose();
        _rig.Dispose();
    }

    /// <summary>
    /// Creates the player and ties it to the connection, which is how the mode can later find the
    /// player from a connection and the other way round.
    /// </summary>
    private static PlayerInfo Seat(ServerMatchManager session, long id, PlayerGroup group, NetworkConnection connection)
    {
        var player = new PlayerInfo(new PlayerMetaInfo { id = id, nickname = "p" + id }, group);
        session.InitializeConnection(player, connection);
        return player;
    }

    /// <summary>
    /// Spawns a character and enters it in PlayerObjectDictionary, where
    /// HostTestMode.GetPlayerObject looks it up. It enters the server itself, so the tests call it
    /// before their own OnServer block.
    /// </summary>
    private NetworkObject Character(PlayerInfo player) => _rig.OnServer(() =>
    {
        var character = Dummy.Instantiate();
        _rig.Server.Server.Spawn(character);
        var nob = character.GetComponent<NetworkObject>()!;
        _mode.PlayerObjectDictionary[player] = nob;
        return nob;
    });

    /// <summary>
    /// One item per category; the grenade total is a parameter because it decides whether a grenade
    /// may be filled in by default.
    /// </summary>
    private static ShopCatalogData Catalog(int nadeLimit) => new()
    {
        primary = new ShopCategoryData { items = [new ShopItemData { itemId = "ak47", price = 2700, maxCount = 1 }], maxTotalCount = 1 },
        nade = new ShopCategoryData { items = [new ShopItemData { itemId = "flashbang", price = 200, maxCount = 2 }], maxTotalCount = nadeLimit },
        secondary = new ShopCategoryData { items = [new ShopItemData { itemId = "glock", price = 200, maxCount = 1 }], maxTotalCount = 1 },
    };

    /// <summary>
    /// Index 0 is the primary weapon, 1 the grenades and 3 the armour. The rows expect a grenade
    /// filled in from the catalogue, none when the limit is 0, no default for armour, and a stored
    /// "m4a1" preferred to the catalogue's first item.
    /// </summary>
    [Theory]
    [InlineData(1, 4, false, new[] { "flashbang" })]
    [InlineData(1, 0, false, new string[0])]
    [InlineData(3, 4, false, new string[0])]
    [InlineData(0, 4, true, new[] { "m4a1" })]
    public void The_weapon_selection_of_a_class_is_the_stored_list_else_the_catalogue_s_first_item(int classIndex, int nadeLimit, bool stored, string[] expected)
    {
        var connection = _rig.ConnectionOf(_rig.Clients[0]);
        _rig.OnServer(() =>
        {
            var catalog = Catalog(nadeLimit);
            // Added behind "ak47", so a stored "m4a1" can be told apart from the fallback to the
            // first item.
            catalog.primary!.items!.Add(new ShopItemData { itemId = "m4a1", price = 3100, maxCount = 1 });
            _mode.RegisterShopCatalog(_alpha, catalog);
            var selection = new ShopSelectionData { nade = [], primary = stored ? ["m4a1"] : [], secondary = [] };
            if (stored || classIndex == 1) _mode.SubmitWeaponSelect(selection, connection);
            if (classIndex == 1) selection.nade!.Clear(); // a stored but emptied grenade list falls back to the catalogue
            Assert.Equal(expected, _mode.GetPlayerWeaponSelection(_alpha, classIndex));
        });
    }

    [Fact]
    public void A_submitted_selection_is_completed_kept_to_one_armour_or_refused_whole()
    {
        var connection = _rig.ConnectionOf(_rig.Clients[0]);
        _rig.OnServer(() =>
        {
            // No catalogue is registered for the player yet, so the submission has nothing to be
            // checked against and logs an error.
            _mode.SubmitWeaponSelect(new ShopSelectionData(), connection);
            Assert.True(_log.Has("商店数据未找到 for connection: ", LogLevel.Error));

            _mode.RegisterShopCatalog(_alpha, Catalog(nadeLimit: 2));
            // Empty lists are completed from the catalogue with "ak47" and "flashbang". Of the
            // three armour entries one remains: "armor_kevlar" comes before "armor_full", and the
            // defuse kit is dropped.
            _mode.SubmitWeaponSelect(new ShopSelectionData { primary = [], nade = [], secondary = [], armor = ["defuse_kit", "armor_kevlar", "armor_full"] }, connection);
            Assert.Equal(["ak47"], _mode.GetPlayerWeaponSelection(_alpha, 0));
            Assert.Equal(["flashbang"], _mode.GetPlayerWeaponSelection(_alpha, 1));
            Assert.Equal(["armor_kevlar"], _mode.GetPlayerWeaponSelection(_alpha, 3));

            // Each entry breaks a different rule: three grenades against a total of 2, an item not
            // in the catalogue, a null item id, and no selection at all.
            foreach (var bad in new ShopSelectionData?[]
                     {
                         new() { nade = ["flashbang", "flashbang", "flashbang"] },
                         new() { primary = ["awp"] },
                         new() { secondary = [null] },
                         null,
                     })
                _mode.SubmitWeaponSelect(bad, connection);
            // One log entry per bad submission, the null one included, so none of them throws or
            // passes unnoticed.
            Assert.Equal(4, _log.Count("武器选择无效: "));
            Assert.True(_log.Has("武器选择无效: 道具 超过可拥有总数（2）"));
            // A refused selection changes nothing: the armour accepted earlier is still stored.
            Assert.Equal(["armor_kevlar"], _mode.GetPlayerWeaponSelection(_alpha, 3));
        });
    }

    [Fact]
    public void Moving_the_bind_wraps_rebinds_a_lone_target_and_leaves_a_player_watching_itself()
    {
        var (a, b, c) = (_alpha, _bot, new PlayerInfo(new PlayerMetaInfo { id = 9 }, PlayerGroup.TeamBeta));
        var (ca, cc) = (Character(a), Character(c));
        _rig.OnServer(() =>
        {
            // This order defines next and previous: a, then b without a character, then c.
            _mode.Bindable.AddRange([a, b, c]);
            var viewer = _watcher;
            _mode.MoveBind(viewer, next: true);                 // no entry yet: the first with a character
            Assert.Same(a, _mode.BoundInfo[viewer]);
            _mode.MoveBind(viewer, next: true);                 // b has no character: skipped
            Assert.Same(c, _mode.BoundInfo[viewer]);
            _mode.MoveBind(viewer, next: true);                 // wraps
            Assert.Same(a, _mode.BoundInfo[viewer]);
            _mode.MoveBind(viewer, next: false);
            Assert.Same(c, _mode.BoundInfo[viewer]);

            // The dictionary entry for a stays, but its object is no longer alive, so
            // GetPlayerObject returns null and a is passed over like b.
            _rig.Server.Server.Despawn(ca);
            // Forgets the earlier binds, so the check below sees just the call made by the next
            // move.
            _network.Calls.Clear();
            _mode.MoveBind(viewer, next: true);                 // the only one left: bound again
            Assert.Same(c, _mode.BoundInfo[viewer]);
            // The lone target is sent again even though it was already bound. The view goes to c's
            // character, and False means the watcher gets no control of it.
            Assert.Equal([$"bind {cc.ObjectId} False"], _network.Calls);

            _mode.PlayerObjectDictionary[a] = cc;             // a plays again (on any character)
            // Binds a to its own character; moving on from there must send nothing, or a playing
            // user would lose their own view.
            _mode.Bind(a, a);
            _network.Calls.Clear();
            _mode.MoveBind(a, next: true);
            Assert.Empty(_network.Calls);

            _mode.BindSpectator(a, c);                          // a team player may not choose
            Assert.Same(a, _mode.BoundInfo[a]);
        });
    }

    [Fact]
    public void Cleaning_up_a_round_frees_every_view_removes_the_characters_without_despawn_steps_and_drops_pending_callbacks()
    {
        var character = Character(_alpha);
        // A second character, so that the clean-up has more than one entry to remove.
        Character(_watcher);
        var ran = new List<string>();
        _rig.OnServer(() =>
        {
            // Where a pipeline hooks its despawn steps; a clean-up must run none.
            character.GetComponent<HealthStateManage>()!.onDespawn += cleaning => { if (!cleaning) ran.Add("despawn step"); };
            _mode.BoundInfo[_alpha] = _alpha;
            _mode.ScheduleDelayedCallback(0.05f, () => ran.Add("callback"));
            _mode.CleanUpRound();
        });
        // Steps well past the 0.05 second delay, since the callback test below shows 0.1 seconds
        // to pass within 9 ticks. Without this, an empty list would not show that the callback was
        // dropped.
        _rig.StepTicks(8);
        Assert.Empty(ran);
        Assert.Empty(_mode.PlayerObjectDictionary);
        Assert.Equal(0, _mode.PendingCallbackCount);
        Assert.True(_log.HasLineEnding(LogLevel.Info, "Clean up round"));
        // Both connected players get a free camera at the fallback point, facing up; BoundInfo ends empty.
        Assert.Equal(["camera (0, 0) (0, 1)", "camera (0, 0) (0, 1)"], _network.Calls);
        Assert.Empty(_mode.BoundInfo);
    }

    [Fact]
    public void A_callback_runs_once_after_its_delay_and_leaves_the_pending_list()
    {
        var runs = 0;
        _rig.OnServer(() => _mode.ScheduleDelayedCallback(0.1f, () => runs++));
        _rig.StepTicks(1);
        // One tick is shorter than the 0.1 second delay, so the callback is still waiting.
        Assert.Equal((0, 1), (runs, _mode.PendingCallbackCount));
        _rig.StepTicks(8);
        // After 9 ticks in all it has run once and left the list, so later ticks cannot run it
        // again.
        Assert.Equal((1, 0), (runs, _mode.PendingCallbackCount));
    }

    /// <summary>
    /// Turns each call into a line of text, in call order, so a test can compare everything sent
    /// with a list of strings. The connection is not part of the text, so these checks show what
    /// was sent but not to whom.
    /// </summary>
    private sealed class RecordingNetwork : INetworkService
    {
        public List<string> Calls { get; } = new();
        public void UpdateTeam(NetworkConnection connection, Team team) => Calls.Add("team " + team);
        public void MarkPointClientRpc(NetworkConnection connection, Vector2 position, string nickname) => Calls.Add("mark");
        public void BindPlayerClientRpc(NetworkConnection connection, int objectId, bool hasControl) => Calls.Add($"bind {objectId} {hasControl}");
        /// <summary>
        /// Formats with the invariant culture so that the expected text does not depend on the
        /// machine's number format.
        /// </summary>
        public void SetCameraTransformClientRpc(NetworkConnection connection, Vector2 position, Vector2 direction) =>
            Calls.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture, "camera ({0}, {1}) ({2}, {3})", position.X, position.Y, direction.X, direction.Y));
    }
}
