namespace Code.ApiEntity;

/// <summary>An invitation into a friend's room.</summary>
public sealed class RoomInviteInfo
{
    public long inviterId;
    public string? inviterNickname;
    public string? roomCode;
    public string? gameMode;
    public int currentPlayerCount;
    public int maxPlayerCount;
}
