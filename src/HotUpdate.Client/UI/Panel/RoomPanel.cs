using Code;
using Code.ApiEntity;
using Code.WebsocketApi;
using Framework.UI;
using GameLogic;
using Manager;
using QEX.Engine;
using QEX.Engine.UI;
using UI.Lobby;

namespace UI.Panel;

/// <summary>
/// "Room": the room's mode, code and map, its team columns (and observers in a custom room) with host, ready,
/// kick and move controls, its chat with a line to type into, and the buttons that fit the player: ready for a
/// guest, start or stop matchmaking for the host, invite a friend, leave. Shown again with each room update,
/// it redraws in place.
/// </summary>
public sealed class RoomPanel : BasePanel, IRoomChatView
{
    public const int ChatLines = 8;
    public const int AlphaTeam = 0;
    public const int BetaTeam = 1;
    public const int ObserverTeam = 2;

    public Text? titleText;
    public TeamPlayerList? alphaList;
    public TeamPlayerList? betaList;
    public TeamPlayerList? observerList;
    public Text? chatText;
    public InputField? chatInput;
    public Transform? buttonList;

    private readonly List<string> _chat = new();
    private RoomInfo? _room;

    public RoomInfo? Room => _room;

    protected override void Awake() => chatInput?.OnSubmit.AddListener(SendChat);

    public override void OnShow(object?[] args)
    {
        _room = args.Length > 0 ? args[0] as RoomInfo : null;
        var room = _room;
        var own = UserInfoManager.InstanceIn(World)?.PlayerMetaInfo?.id;
        if (titleText != null) titleText.Value = room == null ? "" : Title(room);
        var custom = room?.gameModeType == GameModeType.Custom;
        var teamSize = room?.teamSize ?? 0;
        // A custom room's host renames a team through the room's settings, the other name and the rest kept.
        alphaList?.SetOnChangeTeamName(custom ? name => ChangeSettings(name, room!.teamBetaName) : null);
        betaList?.SetOnChangeTeamName(custom ? name => ChangeSettings(room!.teamAlphaName, name) : null);
        alphaList?.SetData(teamSize, room?.teamAlphaPlayers, room?.readyPlayers, room?.teamAlphaName, AlphaTeam, room?.hostId ?? 0, custom);
        betaList?.GameObject.SetActive(custom);
        if (custom) betaList?.SetData(teamSize, room?.teamBetaPlayers, room?.readyPlayers, room?.teamBetaName, BetaTeam, room!.hostId, custom);
        observerList?.GameObject.SetActive(custom);
        if (custom) observerList?.SetData(Math.Max(room!.maxPlayerCount - 2 * teamSize, 0), room.observers, room.readyPlayers, "观战", ObserverTeam, room.hostId, custom);
        if (buttonList == null) return;
        var isHost = room != null && own != null && room.hostId == own;
        var buttons = new List<(string, Action)>();
        if (room is { gaming: false })
        {
            if (isHost) buttons.Add(room.matching ? ("停止匹配", () => GameMatchApi.StopMatch()) : ("开始匹配", () => GameMatchApi.StartMatch()));
            else buttons.Add(((room.readyPlayers ?? []).Contains(own ?? 0) ? "取消准备" : "准备", () => GameMatchApi.SwitchReady()));
        }
        if (LobbyButtons.PanelShipped(GameMatchManager.FriendPanel)) buttons.Add(("邀请好友", Invite));
        buttons.Add(("离开房间", Leave));
        LobbyButtons.Fill(buttonList, buttons);
    }

    public void NewMessage(string message)
    {
        _chat.Add(message);
        if (_chat.Count > ChatLines) _chat.RemoveAt(0);
        if (chatText != null) chatText.Value = string.Join('\n', _chat);
    }

    public void ClearChat()
    {
        _chat.Clear();
        if (chatText != null) chatText.Value = "";
    }

    /// <summary>The mode, the code, the map and whether it is matching; names as written.</summary>
    public static string Title(RoomInfo room)
    {
        var map = room.maps is { } maps && room.mapIndex >= 0 && room.mapIndex < maps.Count ? maps[room.mapIndex] : null;
        return GameMatchManager.GetGameModeShowName(room.gameMode ?? "") + "  房间号 " + room.roomCode + (map == null ? "" : "  " + MatchTextRules.Neutralize(map))
            + (room.matching ? "  匹配中……" : "");
    }

    private void SendChat(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        GameMatchApi.ChatInRoom(text);
        chatInput?.SetTextWithoutNotify("");
    }

    private void ChangeSettings(string? teamAlphaName, string? teamBetaName)
    {
        if (_room is { } room) GameMatchApi.ChangeRoomSettings(room.mapIndex, teamAlphaName, teamBetaName, room.isPublic);
    }

    private void Invite() => PanelManager.InstanceIn(World)?.ShowPanel(GameMatchManager.FriendPanel, FriendPanelMode.Invite);

    /// <summary>Leaves; the room is cleared here only if the answer is about the room still shown, since a push may have moved the player on.</summary>
    private void Leave()
    {
        var leaving = _room?.roomCode;
        GameMatchApi.LeftRoom(() =>
        {
            if (GameMatchManager.InstanceIn(World) is { } matches && RoomLeaveCore.ShouldClearAfterLeave(leaving, matches.CurrentRoom?.roomCode)) matches.ClearRoomState();
        });
    }
}
