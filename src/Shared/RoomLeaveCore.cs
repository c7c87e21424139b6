namespace Code;

/// <summary>Whether leaving a room should clear the lobby's current room: only for that very room, so a late answer about an older room clears nothing.</summary>
public static class RoomLeaveCore
{
    public static bool ShouldClearAfterLeave(string? leavingRoomCode, string? currentRoomCode) =>
        leavingRoomCode != null && string.Equals(leavingRoomCode, currentRoomCode, StringComparison.Ordinal);
}
