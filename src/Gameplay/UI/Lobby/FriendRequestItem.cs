/*
 * Binds one friend request to a row: SetData stores the request with its two callbacks and fills
 * the texts, and the button handlers registered in Awake pass the stored request to the matching
 * callback.
 */
using Code.ApiEntity;
using GameLogic;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Lobby;

/// <summary>One incoming friend request with its accept and reject buttons.</summary>
public sealed class FriendRequestItem : Component
{
    public Text? nicknameText;
    public Text? timeText;
    public Button? acceptButton;
    public Button? rejectButton;

    private FriendRequestInfo? _request;
    private Action<FriendRequestInfo>? _onAccept;
    private Action<FriendRequestInfo>? _onReject;

    protected override void Awake()
    {
        // The lambdas read the callback fields at click time, so one registration serves whatever
        // SetData stored last.
        acceptButton?.OnClick.AddListener(() => Invoke(_onAccept));
        rejectButton?.OnClick.AddListener(() => Invoke(_onReject));
    }

    public void SetData(FriendRequestInfo? requestInfo, Action<FriendRequestInfo>? onAccept, Action<FriendRequestInfo>? onReject)
    {
        (_request, _onAccept, _onReject) = (requestInfo, onAccept, onReject);
        if (nicknameText != null) nicknameText.Value = MatchTextRules.Neutralize(requestInfo?.senderNickname) ?? "";
        if (timeText != null) timeText.Value = requestInfo?.createTime ?? "";
    }

    private void Invoke(Action<FriendRequestInfo>? callback)
    {
        // With no request stored, a click does nothing.
        if (_request != null) callback?.Invoke(_request);
    }
}
