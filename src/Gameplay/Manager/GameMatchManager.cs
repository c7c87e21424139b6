using Code.ApiEntity;
using Code.Framework.Singleton;
using Code.WebSocket;
using Framework.UI;
using QEX.Engine.Audio;

namespace Manager;

/// <summary>
/// The lobby's state of rooms, matchmaking and match results: it keeps the latest of each backend push, opens
/// "Room", "GameMatched" and "MatchResult" with it and tells the open panels through their view interfaces.
/// Made once on the client, never on the dedicated server.
/// </summary>
public sealed class GameMatchManager : MonoSingleton<GameMatchManager>
{
    public const string LobbyScene = "MainMenu";
    public const string RoomPanel = "Room";
    public const string FriendPanel = "Friend";
    public const string GameMatchedPanel = "GameMatched";
    public const string MatchResultPanel = "MatchResult";
    public const string MainMenuPanel = "MainMenu";

    /// <summary>Display names of the modes; other modes show their own name.</summary>
    public static readonly IReadOnlyDictionary<string, string> GameModeShowNameDictionary = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Solo"] = "1v1",
        ["Retake"] = "回防",
        ["Blasting"] = "爆破",
        ["DeathMatch"] = "死斗",
        ["Partner"] = "搭档",
    };

    private readonly SubscriptionCollector _subscriptions = new();
    private RoomInfo? _roomInfo;
    private MatchResult? _matchResult;
    private List<string> _availableGameModes = new();
    private List<GameModeType> _gameModeTypes = new();

    /// <summary>Played once when the room's matchmaking begins.</summary>
    public AudioClip? startMatchSfx;

    public RoomInfo? CurrentRoom => _roomInfo;

    /// <summary>The match this client was assigned to, or null.</summary>
    public GameMatchInfo? GameMatchInfo { get; set; }

    public MatchResult? MatchResult => _matchResult;

    public IReadOnlyList<string> AvailableGameModes => _availableGameModes;

    public IReadOnlyList<GameModeType> GameModeTypes => _gameModeTypes;

    public static string GetGameModeShowName(string mode) => GameModeShowNameDictionary.TryGetValue(mode, out var name) ? name : mode;

    /// <summary>The text of a match type; "" for a number that is none of them.</summary>
    public static string GetGameModeTypeName(GameModeType type) => type switch
    {
        GameModeType.Match => "匹配",
        GameModeType.Custom => "自定义",
        GameModeType.DirectJoin => "直接加入",
        _ => "",
    };

    /// <summary>Matchmaking has just begun when the new room matches and the previous one (if any) did not.</summary>
    public static bool MatchmakingBegan(RoomInfo? previous, RoomInfo? next) => next is { matching: true } && previous is not { matching: true };

    /// <summary>Re-opens what is still pending when the lobby comes back: the room, a non-direct assignment, the result.</summary>
    public void CheckExistGameState()
    {
        if (_roomInfo != null) Panels?.ShowPanel(RoomPanel, _roomInfo);
        if (GameMatchInfo is { gameModeType: not GameModeType.DirectJoin } assignment) Panels?.ShowPanel(GameMatchedPanel, assignment);
        if (_matchResult != null) Panels?.ShowPanel(MatchResultPanel, _matchResult);
    }

    public void ClearMatchResult() => _matchResult = null;

    /// <summary>"LeftRoom": forgets the room, hides its panel and clears its chat.</summary>
    public void ClearRoomState()
    {
        _roomInfo = null;
        if (Panels is not { } panels || !HasTemplate(panels, RoomPanel)) return;
        panels.HidePanel(RoomPanel);
        panels.GetPanelAs<IRoomChatView>(RoomPanel)?.ClearChat();
    }

    protected override void Start()
    {
        // Without a backend connection in this world there are no pushes; the lobby state stays empty.
        if (WebSocketConnection.InstanceIn(World) is not { IsConfigured: true } connection) return;
        _subscriptions.Track(connection.Subscribe<RoomInfo?>("JoinRoom", OnJoinRoom));
        _subscriptions.Track(connection.Subscribe<RoomInfo?>("UpdateRoomInfo", OnUpdateRoomInfo));
        _subscriptions.Track(connection.Subscribe("LeftRoom", ClearRoomState));
        _subscriptions.Track(connection.Subscribe<string?>("ChatInRoom", OnChatInRoom));
        _subscriptions.Track(connection.Subscribe<GameMatchInfo?>("GameMatchInfo", OnGameMatchInfo));
        _subscriptions.Track(connection.Subscribe("GameMatchInfoClear", OnGameMatchInfoClear));
        _subscriptions.Track(connection.Subscribe<List<string?>?, List<GameModeType>?>("AvailableGameModes", OnAvailableGameModes));
        _subscriptions.Track(connection.Subscribe<MatchResult?>("MatchResult", OnMatchResult));
    }

    protected override void OnSingletonDestroy() => _subscriptions.Dispose();

    private PanelManager? Panels => PanelManager.InstanceIn(World);

    private void OnJoinRoom(RoomInfo? room)
    {
        _roomInfo = room;
        Panels?.ShowPanel(RoomPanel, room);
    }

    private void OnUpdateRoomInfo(RoomInfo? room)
    {
        var previous = _roomInfo;
        _roomInfo = room;
        if (MatchmakingBegan(previous, room) && startMatchSfx != null) Panels?.uiAudioSource?.PlayOneShot(startMatchSfx);
        if (World.Scenes.ActiveScene.Name != LobbyScene || Panels is not { } panels) return;
        // With the friend list open over the room (inviting), the room refreshes beneath it instead of coming forward.
        if (ShownPanel(panels, RoomPanel) is { } roomPanel && ShownPanel(panels, FriendPanel) != null) roomPanel.OnShow([room]);
        else panels.ShowPanel(RoomPanel, room);
    }

    private void OnChatInRoom(string? text)
    {
        if (text != null && Panels is { } panels && HasTemplate(panels, RoomPanel)) panels.GetPanelAs<IRoomChatView>(RoomPanel)?.NewMessage(text);
    }

    private void OnGameMatchInfo(GameMatchInfo? assignment)
    {
        GameMatchInfo = assignment;
        Panels?.ShowPanel(GameMatchedPanel, assignment);
    }

    private void OnGameMatchInfoClear()
    {
        GameMatchInfo = null;
        if (Panels is { } panels && ShownPanel(panels, GameMatchedPanel) != null) panels.HidePanel(GameMatchedPanel);
    }

    private void OnAvailableGameModes(List<string?>? modes, List<GameModeType>? types)
    {
        _availableGameModes = (modes ?? []).OfType<string>().ToList();
        _gameModeTypes = types ?? new();
        if (Panels is { } panels && HasTemplate(panels, MainMenuPanel)) panels.GetPanelAs<IMainMenuView>(MainMenuPanel)?.UpdateAvailableGameModes();
    }

    private void OnMatchResult(MatchResult? result)
    {
        _matchResult = result;
        if (Panels is not { } panels) return;
        var shown = panels.ShowPanel(MatchResultPanel, result);
        if (shown is IMatchResultView { OpenSfx: { } sound }) panels.uiAudioSource?.PlayOneShot(sound);
    }

    /// <summary>The singleton panel when its template exists and it is active (a panel not made yet is made hidden and is not).</summary>
    private static BasePanel? ShownPanel(PanelManager panels, string name) =>
        HasTemplate(panels, name) && panels.GetPanel<BasePanel>(name) is { } panel && panel.GameObject.ActiveInHierarchy ? panel : null;

    /// <summary>Panels of the client package may be missing (no package yet, a stand-in without them): that is no error here.</summary>
    private static bool HasTemplate(PanelManager panels, string name) => panels.GetPanelPrefab(name) != null;
}
