/*
 * Draws one friend row and forwards its button clicks. Awake records the nickname's own colour and
 * adds the click listeners once; each SetData then replaces the friend, the callbacks and what is
 * shown, so a row can be reused for another friend. The listeners look up the callback and friend
 * at click time, which is why refilling needs no new wiring.
 */
using Code.ApiEntity;
using GameLogic;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Lobby;

/// <summary>
/// One friend of the friend list: level, nickname in the friend's colour, title, presence, and the one button
/// the list's mode asks for (delete, gift, or invite for a friend free to join the current room).
/// </summary>
public sealed class FriendItem : Component
{
    public const string InCurrentRoomText = "已在房间中";

    public Text? nicknameText;
    public Text? levelText;
    public TitleBadge? titleBadge;
    public Text? statusText;
    public Button? deleteButton;
    public Button? inviteButton;
    public Button? giftButton;

    public string onlineText = "在线";
    public string offlineText = "离线";
    public string inGameText = "游戏中";
    public Color onlineColor = new(0f, 1f, 0f, 1f);
    public Color offlineColor = new(0.5f, 0.5f, 0.5f, 1f);
    public Color inGameColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    private FriendInfo? _friend;
    private Action<FriendInfo>? _onDelete;
    private Action<FriendInfo>? _onInvite;
    private Action<FriendInfo>? _onGift;
    private Color _defaultNicknameColor = Color.White;

    public FriendInfo? Friend => _friend;

    protected override void Awake()
    {
        // Must be read before SetData tints the text, or an earlier friend's colour would become
        // the fallback for friends without one.
        if (nicknameText != null) _defaultNicknameColor = nicknameText.Color;
        deleteButton?.OnClick.AddListener(() => Invoke(_onDelete));
        inviteButton?.OnClick.AddListener(() => Invoke(_onInvite));
        giftButton?.OnClick.AddListener(() => Invoke(_onGift));
    }

    public static Color ResolveNicknameColor(string? nicknameColor, Color defaultColor) =>
        !string.IsNullOrEmpty(nicknameColor) && Color.TryParseHtml(nicknameColor, out var color) ? color : defaultColor;

    public void SetData(FriendInfo? friendInfo, FriendPanelMode mode, Action<FriendInfo>? onDelete, Action<FriendInfo>? onInvite, Action<FriendInfo>? onGift, bool isInCurrentRoom)
    {
        (_friend, _onDelete, _onInvite, _onGift) = (friendInfo, onDelete, onInvite, onGift);
        // A null friend is drawn from Empty, while _friend stays null so that Invoke ignores
        // clicks.
        var friend = friendInfo ?? Empty;
        if (levelText != null)
        {
            levelText.Value = PlayerLevelFormat.LevelIfKnown(friend.level);
            levelText.Color = PlayerLevelFormat.LevelColor;
        }
        if (nicknameText != null)
        {
            nicknameText.Value = MatchTextRules.Neutralize(friend.nickname) ?? "";
            nicknameText.Color = ResolveNicknameColor(friend.nicknameColor, _defaultNicknameColor);
        }
        titleBadge?.SetData(friend.equippedTitle);
        // The first match wins: a friend in the current room who is also in a game reads as in the
        // room, and one online and in a game reads as in game.
        if (statusText != null)
        {
            (statusText.Value, statusText.Color) = isInCurrentRoom ? (InCurrentRoomText, onlineColor)
                : friend.inGame ? (inGameText, inGameColor)
                : friend.online ? (onlineText, onlineColor)
                : (offlineText, offlineColor);
        }
        deleteButton?.GameObject.SetActive(mode == FriendPanelMode.Delete);
        giftButton?.GameObject.SetActive(mode == FriendPanelMode.Gift);
        // In Invite mode a friend who is offline, in a game or already in the room gets no button
        // at all, since the other two belong to other modes.
        inviteButton?.GameObject.SetActive(mode == FriendPanelMode.Invite && friend.online && !friend.inGame && !isInCurrentRoom);
    }

    private static readonly FriendInfo Empty = new();

    private void Invoke(Action<FriendInfo>? callback)
    {
        if (_friend != null) callback?.Invoke(_friend);
    }
}
