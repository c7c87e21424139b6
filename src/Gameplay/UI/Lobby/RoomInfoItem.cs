using System.Globalization;
using Code.ApiEntity;
using Code.CommonUtil;
using Code.WebsocketApi;
using GameLogic;
using Manager;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Lobby;

/// <summary>A public room of the room list: its name with the mode's display name, the seats taken, and either the join button or how long its match has run.</summary>
public sealed class RoomInfoItem : Component
{
    public Text? titleText;
    public Text? playerCountText;
    public Text? gamingText;
    public Text? gamingTimeText;
    public Button? joinButton;

    private RoomListItemInfo? _room;

    protected override void Awake() => joinButton?.OnClick.AddListener(JoinRoom);

    /// <summary>The room name with each occurrence of its mode key shown as the mode's display name; a missing or empty key leaves it as it is.</summary>
    public static string Title(string? roomName, string? gameMode)
    {
        var name = roomName ?? "";
        return string.IsNullOrEmpty(gameMode) ? name : name.Replace(gameMode, GameMatchManager.GetGameModeShowName(gameMode), StringComparison.Ordinal);
    }

    /// <summary>How long a room's match has run, from its start text (local time; a start in the future reads as 0 s).</summary>
    public static string GetGameTimeElapsed(string? gameStartTime, DateTime now)
    {
        try
        {
            if (!EconomyTimeText.TryParse(gameStartTime, out var start)) return "时间格式不正确";
            var span = now - start;
            if (span < TimeSpan.Zero) span = TimeSpan.Zero;
            if (span.TotalMinutes >= 60) return "已开局超过一小时";
            if (span.TotalSeconds >= 60) return string.Format(CultureInfo.InvariantCulture, "已开局{0}分钟", (int)span.TotalMinutes);
            return string.Format(CultureInfo.InvariantCulture, "已开局{0}秒", (int)span.TotalSeconds);
        }
        catch (Exception e) when (e is ArgumentException or OverflowException)
        {
            return "计算时间差时出错: " + e.Message;
        }
    }

    public void SetRoomItemInfo(RoomListItemInfo? roomListItemInfo)
    {
        _room = roomListItemInfo;
        if (roomListItemInfo == null) return;
        if (titleText != null) titleText.Value = MatchTextRules.Neutralize(Title(roomListItemInfo.roomName, roomListItemInfo.gameMode)) ?? "";
        if (playerCountText != null)
            playerCountText.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", roomListItemInfo.currentPlayerCount, roomListItemInfo.maxPlayerCount);
        var gaming = roomListItemInfo.gaming;
        joinButton?.GameObject.SetActive(!gaming);
        gamingText?.GameObject.SetActive(gaming);
        gamingTimeText?.GameObject.SetActive(gaming);
        if (gaming && gamingTimeText != null) gamingTimeText.Value = GetGameTimeElapsed(roomListItemInfo.gameStartTime, DateTime.Now);
    }

    public void JoinRoom()
    {
        if (_room == null)
        {
            SDebug.LogError("RoomListItemInfo is null");
            return;
        }
        GameMatchApi.JoinRoom(_room.roomCode);
    }
}
