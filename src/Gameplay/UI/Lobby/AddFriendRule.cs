using Code.ApiEntity;
using Code.WebsocketApi;
using Framework.UI;
using Manager;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Lobby;

/// <summary>
/// The add-friend button of a seat or a result line: shown once the backend's relation allows a request, never
/// for the local player; a click asks the relation again and either tells why not or confirms the request.
/// An answer that arrives after the row went or was given another player changes nothing.
/// </summary>
public sealed class AddFriendRule
{
    public const string ConfirmFormat = "确定要添加 {0} 为好友吗？";

    private readonly Component _row;
    private long _playerId;
    private string? _username;
    private string? _nickname;
    private bool _hasPlayer;

    public AddFriendRule(Component row) => _row = row;

    /// <summary>True when the local player is logged in and has this id; with nobody logged in no row is the player's own.</summary>
    public static bool IsLocalPlayer(EngineWorld world, long playerId) =>
        UserInfoManager.InstanceIn(world)?.PlayerMetaInfo is { } self && self.id == playerId;

    /// <summary>Hides the button, then shows it when the relation answered for this player allows a request.</summary>
    public void Refresh(Button? button, long playerId, string? username, string? nickname)
    {
        (_playerId, _username, _nickname, _hasPlayer) = (playerId, username, nickname, true);
        if (button == null) return;
        button.GameObject.SetActive(false);
        if (IsLocalPlayer(_row.World, playerId) || FriendManager.InstanceIn(_row.World) is not { } friends) return;
        friends.GetFriendRelation(playerId, relation =>
        {
            if (StillShows(playerId)) button.GameObject.SetActive(FriendRelation.CanSendFriendRequest(relation));
        });
    }

    /// <summary>Forgets the player, so a pending answer about it changes nothing.</summary>
    public void Clear(Button? button)
    {
        _hasPlayer = false;
        button?.GameObject.SetActive(false);
    }

    public void OnClick()
    {
        if (!_hasPlayer || IsLocalPlayer(_row.World, _playerId) || FriendManager.InstanceIn(_row.World) is not { } friends) return;
        var (playerId, username, nickname) = (_playerId, _username, _nickname);
        friends.GetFriendRelation(playerId, relation =>
        {
            if (PanelManager.InstanceIn(_row.World) is not { } panels) return;
            if (FriendRelation.GetBlockedTip(relation) is { } tip)
            {
                panels.ShowPanel("Prompt", tip);
                return;
            }
            panels.ShowPanel("Prompt", string.Format(System.Globalization.CultureInfo.InvariantCulture, ConfirmFormat, GameLogic.MatchTextRules.Neutralize(nickname)), "确定", "取消", (Action)(() =>
            {
                FriendApi.SendFriendRequest(username);
                friends.InvalidateFriendRelation(playerId);
            }), (Action)(() => { }));
        });
    }

    private bool StillShows(long playerId) => Component.Alive(_row) && _hasPlayer && _playerId == playerId;
}
