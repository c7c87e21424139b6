/*
 * Sends room and matchmaking requests over the current connection, with values passed in the order
 * the call lists them. Only QueryMatchResults gives its callback data; the others signal
 * completion without any. The public room list arrives as a separate push, so a caller of
 * GetPublicRooms must also listen for PublicRoomsPush.
 */
using Code.ApiEntity;
using Manager;

namespace Code.WebsocketApi;

/// <summary>Rooms and matchmaking.</summary>
public static class GameMatchApi
{
    /// <summary>The push answering <see cref="GetPublicRooms"/> with the public rooms as a list of <c>RoomListItemInfo</c>.</summary>
    public const string PublicRoomsPush = "ResponsePublicRooms";

    /// <summary>
    /// The cast sends the mode type as a number: WebSocketParameterCodec.ToText has a branch for
    /// int, while an enum value would fall through to JSON.
    /// </summary>
    public static void CreateRoom(string? gameMode, GameModeType gameModeType, Action? completionCallback = null) =>
        Connection.Request("CreateRoom", completionCallback, gameMode, (int)gameModeType);

    /// <summary>
    /// The callback carries no rooms; subscribe to the push before calling, so that the answer
    /// cannot arrive unheard.
    /// </summary>
    public static void GetPublicRooms(Action? completionCallback = null) =>
        Connection.Request("GetPublicRooms", completionCallback);

    public static void JoinRoom(string? roomCode, Action? completionCallback = null) =>
        Connection.Request("JoinRoom", completionCallback, roomCode);

    public static void LeftRoom(Action? completionCallback = null) =>
        Connection.Request("LeftRoom", completionCallback);

    public static void KickPlayer(string? username, Action? completionCallback = null) =>
        Connection.Request("KickPlayer", completionCallback, username);

    public static void StartMatch(Action? completionCallback = null) =>
        Connection.Request("StartMatch", completionCallback);

    public static void StopMatch(Action? completionCallback = null) =>
        Connection.Request("StopMatch", completionCallback);

    public static void SwitchReady(Action? completionCallback = null) =>
        Connection.Request("SwitchReady", completionCallback);

    public static void ChatInRoom(string? message, Action? completionCallback = null) =>
        Connection.Request("ChatInRoom", completionCallback, message);

    /// <summary>
    /// Sends the four settings together, nulls included, so a caller changing one must supply the
    /// other three as well.
    /// </summary>
    public static void ChangeRoomSettings(int mapIndex, string? teamAlphaName, string? teamBetaName, bool isPublic, Action? completionCallback = null) =>
        Connection.Request("ChangeRoomSettings", completionCallback, mapIndex, teamAlphaName, teamBetaName, isPublic);

    public static void MoveToTeam(int team, Action? completionCallback = null) =>
        Connection.Request("MoveToTeam", completionCallback, team);

    public static void QueryMatchResults(int page, int size, Action<List<MatchResult>>? completionCallback = null) =>
        Connection.Request("QueryMatchResults", completionCallback, page, size);

    /// <summary>
    /// Looked up at each use, so a call made before a connection exists throws
    /// InvalidOperationException instead of being queued.
    /// </summary>
    private static WebSocketConnection Connection => BackendConnection.Current;
}
