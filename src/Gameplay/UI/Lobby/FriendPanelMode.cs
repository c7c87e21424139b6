namespace UI.Lobby;

/// <summary>What the friend list is opened for.</summary>
public enum FriendPanelMode
{
    Delete = 0,
    Invite = 1,
    Gift = 2,
}
