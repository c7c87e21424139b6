using System.Globalization;
using System.Text;
using Code.ApiEntity;
using Code.WebsocketApi;
using Framework.UI;
using Manager;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Panel;

/// <summary>
/// "Room": the room's mode, code and teams with who is host and who is ready, its chat, and the buttons that
/// fit the player: ready for a guest, start or stop matchmaking for the host, leave for anyone. Shown again
/// with each room update, it redraws in place.
/// </summary>
public sealed class RoomPanel : BasePanel, IRoomChatView
{
    public const int ChatLines = 6;

    public Text? titleText;
    public Text? teamsText;
    public Text? chatText;
    public Transform? buttonList;

    private readonly List<string> _chat = new();

    public override void OnShow(object?[] args)
    {
        var room = args.Length > 0 ? args[0] as RoomInfo : null;
        var own = UserInfoManager.InstanceIn(World)?.PlayerMetaInfo?.id ?? 0;
        if (titleText != null)
            titleText.Value = room == null ? "" : GameMatchManager.GetGameModeShowName(room.gameMode ?? "") + "  房间号 " + room.roomCode + (room.matching ? "  匹配中……" : "");
        if (teamsText != null) teamsText.Value = room == null ? "" : Teams(room);
        if (buttonList == null) return;
        var isHost = room != null && own != 0 && room.hostId == own;
        var buttons = new List<(string, Action)>();
        if (room is { gaming: false })
        {
            if (isHost) buttons.Add(room.matching ? ("停止匹配", () => GameMatchApi.StopMatch()) : ("开始匹配", () => GameMatchApi.StartMatch()));
            else buttons.Add(((room.readyPlayers ?? []).Contains(own) ? "取消准备" : "准备", () => GameMatchApi.SwitchReady()));
        }
        buttons.Add(("离开房间", () => GameMatchApi.LeftRoom()));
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

    /// <summary>Each team's players as plain lines, marked for the host and the ready ones.</summary>
    private static string Teams(RoomInfo room)
    {
        var lines = new StringBuilder();
        void Team(string? name, List<PlayerMetaInfo>? players)
        {
            lines.Append(name ?? "").Append('\n');
            foreach (var player in players ?? [])
            {
                if (player == null) continue;
                lines.Append("  ").Append(player.nickname ?? "").Append("  Lv.").Append(player.GetDisplayLevel().ToString(CultureInfo.InvariantCulture));
                if (player.id == room.hostId) lines.Append("  [房主]");
                else if ((room.readyPlayers ?? []).Contains(player.id)) lines.Append("  [已准备]");
                lines.Append('\n');
            }
        }
        Team(room.teamAlphaName, room.teamAlphaPlayers);
        Team(room.teamBetaName, room.teamBetaPlayers);
        if (room.observers is { Count: > 0 }) Team("观战", room.observers);
        return lines.ToString();
    }
}
