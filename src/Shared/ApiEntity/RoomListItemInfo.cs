namespace Code.ApiEntity;

/// <summary>One public room of the room list.</summary>
public sealed class RoomListItemInfo
{
    public string? roomCode;
    public string? gameMode;
    public string? roomName;
    public int maxPlayerCount;
    public int currentPlayerCount;
    public bool gaming;
    public string? gameStartTime;
}
