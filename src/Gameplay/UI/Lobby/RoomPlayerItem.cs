/*
 * Draws one seat of a room from the state last given to SetData. SetData stores its five values
 * and Refresh redraws the seat from them, either as empty or as a player with marks and buttons.
 * The kick handler reads the same fields later, so it acts on the latest SetData, and CanKick
 * decides both whether the kick button shows and whether its click is honoured.
 */
using Code.ApiEntity;
using Code.WebsocketApi;
using Framework.UI;
using GameLogic;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Lobby;

/// <summary>
/// A seat of a room: empty, or a player with its level, host and ready marks; the host may kick any other
/// player (after a confirm), and anyone may ask a stranger to be friends.
/// </summary>
public sealed class RoomPlayerItem : Component
{
    public const string KickConfirmFormat = "确定要踢出玩家 {0} 吗？踢出后玩家将无法重新加入房间。";

    public Text? playerNameText;
    public Text? levelText;
    public TitleBadge? titleBadge;
    public GameObject? readyIcon;
    public GameObject? hostIcon;
    public GameObject? emptyIcon;
    public Button? kickButton;
    public Button? addFriendButton;

    private PlayerMetaInfo? _playerMetaInfo;
    private bool _isHost;
    private bool _isReady;
    /// <summary>
    /// Starts as empty, so a kick click before the first SetData is refused.
    /// </summary>
    private bool _isEmpty = true;
    private bool _isSelfHost;
    private AddFriendRule? _addFriend;

    public PlayerMetaInfo? Player => _playerMetaInfo;

    /// <summary>The kick button's rule: the local player hosts, and the seat holds someone else.</summary>
    public static bool CanKick(bool isSelfHost, bool isHost, bool isEmpty) => isSelfHost && !isHost && !isEmpty;

    protected override void Awake()
    {
        kickButton?.OnClick.AddListener(OnKickButtonClick);
        addFriendButton?.OnClick.AddListener(() => AddFriend.OnClick());
    }

    /// <summary>
    /// A null playerMetaInfo makes the seat empty whatever isEmpty says, so _isEmpty being false
    /// means a player is stored.
    /// </summary>
    public void SetData(PlayerMetaInfo? playerMetaInfo, bool isHost, bool isReady, bool isEmpty, bool isSelfHost)
    {
        (_playerMetaInfo, _isHost, _isReady, _isEmpty, _isSelfHost) = (playerMetaInfo, isHost, isReady, isEmpty || playerMetaInfo == null, isSelfHost);
        Refresh();
    }

    public void OnKickButtonClick()
    {
        // The rule is checked again here because this method is public and can be called while the
        // button is hidden.
        if (!CanKick(_isSelfHost, _isHost, _isEmpty) || _playerMetaInfo is not { } player) return;
        // Copied before the prompt opens, so confirming kicks the player who was named even if the
        // seat is given to someone else meanwhile.
        var username = player.username;
        PanelManager.InstanceIn(World)?.ShowPanel("Prompt",
            string.Format(System.Globalization.CultureInfo.InvariantCulture, KickConfirmFormat, MatchTextRules.Neutralize(player.nickname)), "确定", "取消",
            (Action)(() => GameMatchApi.KickPlayer(username)), (Action)(() => { }));
    }

    private AddFriendRule AddFriend => _addFriend ??= new AddFriendRule(this);

    private void Refresh()
    {
        emptyIcon?.SetActive(_isEmpty);
        if (_isEmpty || _playerMetaInfo is not { } player)
        {
            // The parts a player may have filled are reset one by one, because the same item can
            // go from taken to empty.
            if (playerNameText != null) playerNameText.Value = "";
            if (levelText != null) levelText.Value = "";
            titleBadge?.SetData(null);
            hostIcon?.SetActive(false);
            readyIcon?.SetActive(false);
            kickButton?.GameObject.SetActive(false);
            AddFriend.Clear(addFriendButton);
            return;
        }
        if (levelText != null) (levelText.Value, levelText.Color) = (PlayerLevelFormat.LevelIfKnown(player.level), PlayerLevelFormat.LevelColor);
        if (playerNameText != null) (playerNameText.Value, playerNameText.Color) = (MatchTextRules.Neutralize(player.nickname) ?? "", MatchTextRules.NicknameColor(player.nicknameColor));
        titleBadge?.SetData(player.equippedTitle);
        readyIcon?.SetActive(_isReady);
        hostIcon?.SetActive(_isHost);
        kickButton?.GameObject.SetActive(CanKick(_isSelfHost, _isHost, _isEmpty));
        AddFriend.Refresh(addFriendButton, player.id, player.username, player.nickname);
    }
}
