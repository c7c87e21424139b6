/*
 * Sends friend and room invitation requests over the current connection. The string passed to
 * Request names the backend call, and the values after the callback are its parameters in order.
 * The completion callbacks take no arguments, so whatever data the backend returns does not come
 * through them.
 */
using Manager;

namespace Code.WebsocketApi;

/// <summary>Friends, friend requests and room invitations.</summary>
public static class FriendApi
{
    /// <summary>The most ids one relation query may carry.</summary>
    public const int MaxRelationQueryCount = 200;

    /// <summary>
    /// Addresses the player by username, while AddFriendByFriendCode takes a friend code; the two
    /// texts are not interchangeable.
    /// </summary>
    public static void SendFriendRequest(string? username, Action? completionCallback = null) =>
        Connection.Request("SendFriendRequest", completionCallback, username);

    public static void SearchPlayerByFriendCode(string? friendCode, Action? completionCallback = null) =>
        Connection.Request("SearchPlayerByFriendCode", completionCallback, friendCode);

    public static void AddFriendByFriendCode(string? friendCode, Action? completionCallback = null) =>
        Connection.Request("AddFriendByFriendCode", completionCallback, friendCode);

    /// <summary>
    /// Takes the id of the request, not of the player who sent it; both are long, so the compiler
    /// cannot catch a mix-up.
    /// </summary>
    public static void AcceptFriendRequest(long requestId, Action? completionCallback = null) =>
        Connection.Request("AcceptFriendRequest", completionCallback, requestId);

    public static void RejectFriendRequest(long requestId, Action? completionCallback = null) =>
        Connection.Request("RejectFriendRequest", completionCallback, requestId);

    public static void GetPendingFriendRequests(Action? completionCallback = null) =>
        Connection.Request("GetPendingFriendRequests", completionCallback);

    public static void GetFriendList(int page, int size, Action? completionCallback = null) =>
        Connection.Request("GetFriendList", completionCallback, page, size);

    /// <summary>Sends the ids as one JSON array text; without ids nothing is sent and the callback never runs.</summary>
    public static void GetFriendRelations(IEnumerable<long>? playerIds, Action? completionCallback = null)
    {
        // Only a null sequence stops here; an empty one goes on and is sent as an empty list.
        if (playerIds == null) return;
        // The copy enumerates the sequence once, now, and makes it a single list parameter; later
        // changes to the source do not reach it.
        Connection.Request("GetFriendRelations", completionCallback, new List<long>(playerIds));
    }

    /// <summary>
    /// Takes a player id, unlike the accept and reject calls.
    /// </summary>
    public static void RemoveFriend(long playerId, Action? completionCallback = null) =>
        Connection.Request("RemoveFriend", completionCallback, playerId);

    public static void InviteFriendToRoom(long playerId, Action? completionCallback = null) =>
        Connection.Request("InviteFriendToRoom", completionCallback, playerId);

    public static void AcceptRoomInvite(string? roomCode, Action? completionCallback = null) =>
        Connection.Request("AcceptRoomInvite", completionCallback, roomCode);

    private static WebSocketConnection Connection => BackendConnection.Current;
}
