/*
 * Drives a GameMatchManager with commands pushed by a real local backend and checks its stored
 * state, the panels it opens and the sounds it plays. The constructor registers one recording
 * panel class under five panel names, enters the lobby scene, connects the loop to the backend and
 * only then creates the manager. A test calls Push, then WaitFor, which pumps the loop until the
 * manager's state or the event list shows that the push has arrived. Panel calls land in the
 * shared _panels.Events list as text such as "Room:show ABC", and sounds in _played.
 */
using Code;
using Code.ApiEntity;
using Code.HotUpdate;
using Framework.UI;
using Manager;
using QEX.DevBackend;
using QEX.Engine;
using QEX.Engine.Audio;
using QEX.Gameplay.Tests.Framework.UI;
using QEX.Gameplay.Tests.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Lobby;

/// <summary>The lobby's room, matchmaking and result state as the real local backend pushes it over the socket.</summary>
public sealed class GameMatchManagerTests : IDisposable
{
    private static readonly AudioClip StartSound = new("Sounds/start.wav");
    private static readonly AudioClip ResultSound = new("Sounds/result.wav");

    private readonly PanelWorld _panels = new();
    private readonly DevBackendServer _backend = DevBackendLink.StartServer();
    private readonly GameMatchManager _manager;
    /// <summary>
    /// Filled only while WaitFor runs, so a sound can be asserted only after a wait that covers it.
    /// </summary>
    private readonly List<AudioClip> _played = new();

    public GameMatchManagerTests()
    {
        // Each template writes to the same event list, so the order of calls across different
        // panels can be checked. Tests must empty that list with Clear and not replace it, because
        // the panels hold a reference to it.
        foreach (var name in new[] { "Room", "Friend", "GameMatched", "MatchResult", "MainMenu" })
            _panels.Templates.Add(ResourceLocationMapper.Panel(name), new Prefab(name, o => o.AddComponent<LobbyViewPanel>().Events = _panels.Events));
        // Both scenes have to be registered before they are loaded; their empty loaders suffice
        // because only the name of the current scene matters here.
        _panels.World.Scenes.Register(GameMatchManager.LobbyScene, _ => { });
        _panels.World.Scenes.Register("ClientGaming", _ => { });
        _panels.World.Scenes.LoadScene(GameMatchManager.LobbyScene);
        DevBackendLink.Connect(_panels.Loop, _backend);
        _manager = new GameObject("GameMatchManager", _panels.World).AddComponent<GameMatchManager>();
        _manager.startMatchSfx = StartSound;
        // Runs one step so that the manager has started before the first push arrives.
        _panels.Step();
    }

    [Fact]
    public void Matchmaking_plays_the_start_sound_only_as_it_begins_and_the_room_shows_or_refreshes_in_place()
    {
        Push("JoinRoom", Room("ABC", matching: false));
        WaitFor(() => _manager.CurrentRoom?.roomCode == "ABC");
        Assert.Contains("Room:show ABC", _panels.Events);

        // Matching goes false, true, true, false, true. It begins twice, at the first and the last
        // update, so two start sounds are expected; the repeated true must stay silent.
        Push("UpdateRoomInfo", Room("ABC", matching: true));
        Push("UpdateRoomInfo", Room("ABC", matching: true));
        Push("UpdateRoomInfo", Room("ABC", matching: false));
        Push("UpdateRoomInfo", Room("ABC", matching: true));
        // The join and the four updates make five shows. Waiting for the count, not for the
        // matching flag, ensures that the last update has been handled, since the flag is already
        // true after the first.
        WaitFor(() => _panels.Events.Count(e => e == "Room:show ABC") == 5);
        Assert.Equal([StartSound, StartSound], _played);

        // With the friend list open over the room, the room refreshes beneath it and keeps its place.
        _panels.Panels.ShowPanel("Friend");
        _panels.Events.Clear();
        // The new map index marks this update, so the wait cannot be satisfied by the room already
        // stored.
        Push("UpdateRoomInfo", Room("ABC", matching: true, mapIndex: 2));
        WaitFor(() => _manager.CurrentRoom?.mapIndex == 2);
        // An exact comparison: the refresh must not hide the room, show it twice or touch the
        // friend panel, which also keeps the focus.
        Assert.Equal(["Room:show ABC"], _panels.Events);
        Assert.Equal("Friend", (_panels.Panels.Core.CurrentFocusedPanel as BasePanel)?.Name);

        // During a match only the stored room changes.
        _panels.World.Scenes.LoadScene("ClientGaming");
        // Cleared after the scene change, so that anything the change itself records is not taken
        // for a reaction to the update.
        _panels.Events.Clear();
        Push("UpdateRoomInfo", Room("ABC", matching: true, mapIndex: 3));
        WaitFor(() => _manager.CurrentRoom?.mapIndex == 3);
        Assert.Empty(_panels.Events);
    }

    [Fact]
    public void Chat_reaches_the_room_and_leaving_hides_it_and_clears_its_chat()
    {
        Push("JoinRoom", Room("ABC", matching: false));
        Push("ChatInRoom", "Alice: 你好");
        WaitFor(() => _panels.Events.Contains("Room:message Alice: 你好"));

        Push("LeftRoom");
        WaitFor(() => _manager.CurrentRoom == null);
        // The filter keeps the order of events, so this demands exactly one hide followed by
        // exactly one clear.
        Assert.Equal(["Room:hide", "Room:clear"], _panels.Events.Where(e => e is "Room:hide" or "Room:clear"));
    }

    [Fact]
    public void Assignments_modes_and_results_open_their_panels_and_the_lobby_reopens_what_is_pending()
    {
        Push("GameMatchInfo", JsonHelper.ToJson(new GameMatchInfo { matchId = "m1", gameModeType = GameModeType.Match, serverIp = "127.0.0.1", serverPort = 5601 }));
        WaitFor(() => _manager.GameMatchInfo?.serverPort == 5601);
        Assert.Contains(_panels.Events, e => e.StartsWith("GameMatched:show", StringComparison.Ordinal));
        Push("GameMatchInfoClear");
        WaitFor(() => _manager.GameMatchInfo == null);
        Assert.Contains("GameMatched:hide", _panels.Events);

        // The modes and their types travel as two separate JSON arrays. The null mode is dropped,
        // leaving two of three, and the numbers 1 and 2 become Match and Custom.
        Push("AvailableGameModes", JsonHelper.ToJson(new List<string?> { "Blasting", null, "PartnerBot" }), "[1,2]");
        WaitFor(() => _manager.AvailableGameModes.Count == 2);
        Assert.Equal(["Blasting", "PartnerBot"], _manager.AvailableGameModes);
        Assert.Equal([GameModeType.Match, GameModeType.Custom], _manager.GameModeTypes);
        Assert.Contains("MainMenu:modes", _panels.Events);

        Push("MatchResult", JsonHelper.ToJson(new MatchResult { matchId = "m1" }));
        WaitFor(() => _manager.MatchResult != null);
        // The result panel's own opening sound is the only one expected, so the assignment and the
        // mode list before it must have been silent.
        Assert.Equal([ResultSound], _played);

        // Back in the lobby after a match: the room and the result come back, a direct-join assignment does not.
        Push("JoinRoom", Room("ABC", matching: false));
        Push("GameMatchInfo", JsonHelper.ToJson(new GameMatchInfo { matchId = "lan", gameModeType = GameModeType.DirectJoin }));
        WaitFor(() => _manager.GameMatchInfo?.matchId == "lan");
        // Closes what the pushes opened and then empties the list, so the shows counted below can
        // come only from CheckExistGameState.
        _panels.Panels.HideLayer(PanelManager.NormalLayer);
        _panels.Events.Clear();
        _manager.CheckExistGameState();
        // Takes the panel name before the colon. The direct-join assignment is still stored at
        // this point, but no GameMatched panel may appear for it.
        Assert.Equal(["Room", "MatchResult"], _panels.Events.Where(e => e.Contains(":show", StringComparison.Ordinal)).Select(e => e.Split(':')[0]));

        _manager.ClearMatchResult();
        Assert.Null(_manager.MatchResult);
    }

    /// <summary>
    /// An unknown mode falls through to its raw name, so a mode added on the backend still shows
    /// something.
    /// </summary>
    [Theory]
    [InlineData("Blasting", "爆破")]
    [InlineData("Solo", "1v1")]
    [InlineData("Foo", "Foo")]
    public void A_mode_shows_its_name_or_itself(string mode, string shown) => Assert.Equal(shown, GameMatchManager.GetGameModeShowName(mode));

    /// <summary>
    /// Values on both sides of the valid range, 0 and 7, must give an empty name and not throw.
    /// </summary>
    [Theory]
    [InlineData(1, "匹配")]
    [InlineData(2, "自定义")]
    [InlineData(3, "直接加入")]
    [InlineData(0, "")]
    [InlineData(7, "")]
    public void A_match_type_has_a_name_from_one_to_three(int type, string name) => Assert.Equal(name, GameMatchManager.GetGameModeTypeName((GameModeType)type));

    /// <summary>
    /// Takes the client side down before the backend, and blocks on the asynchronous disposal
    /// because IDisposable offers no way to await it.
    /// </summary>
    public void Dispose()
    {
        _panels.Dispose();
        _backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// The host id exceeds the largest 32-bit integer, 2147483647, so the room would not survive
    /// the JSON round trip if the id were read as an int.
    /// </summary>
    private static string Room(string code, bool matching, int mapIndex = 0) =>
        JsonHelper.ToJson(new RoomInfo { roomCode = code, matching = matching, mapIndex = mapIndex, hostId = 3_000_000_000L });

    private void Push(string command, params string?[] parameters) => DevBackendLink.Push(_backend, command, parameters);

    private void WaitFor(Func<bool> condition) => DevBackendLink.PumpUntil(_panels.Loop, () =>
    {
        // Sounds are collected before the condition is tested, so one played in the very step that
        // fulfils the condition is still included. The audio source may not exist yet, in which
        // case there is nothing to collect.
        if (_panels.Panels.uiAudioSource is { } source) _played.AddRange(source.TakeOneShots().Select(s => s.Clip));
        return condition();
    }, "the lobby's pushes");

    /// <summary>
    /// Stands in for all five panels, which is why it implements each view interface the manager
    /// may look for; the object's name tells the instances apart.
    /// </summary>
    private sealed class LobbyViewPanel : BasePanel, IRoomChatView, IMainMenuView, IMatchResultView
    {
        public List<string> Events { get; set; } = new();

        public AudioClip? OpenSfx => Tag == "MatchResult" ? ResultSound : null;

        /// <summary>
        /// Strips the suffix that an instantiated prefab carries in its name, so events read "Room"
        /// and not "Room(Clone)".
        /// </summary>
        private string Tag => Name.Replace("(Clone)", "", StringComparison.Ordinal);

        /// <summary>
        /// Writes a room as its code and any other argument as its text, separated by commas. A
        /// null argument becomes an empty string, and with no arguments the entry still ends in a
        /// space.
        /// </summary>
        public override void OnShow(object?[] args) => Events.Add(Tag + ":show " + string.Join(',', args.Select(a => (a as RoomInfo)?.roomCode ?? a?.ToString())));
        public override void OnHide() => Events.Add(Tag + ":hide");
        public void NewMessage(string message) => Events.Add(Tag + ":message " + message);
        public void ClearChat() => Events.Add(Tag + ":clear");
        public void UpdateAvailableGameModes() => Events.Add(Tag + ":modes");
    }
}
