/*
 * Turns friend commands sent by a client into calls on FriendRules and pushes the results to the
 * players concerned. Register hooks each command to a handler on the host. A handler reads its
 * arguments, lets a rule check and change the state, stops if the rule returned a refusal, and
 * only then pushes. FriendRules expects its caller to hold the store's lock and the handlers take
 * none themselves, so they must be run with it held.
 */
using System.Globalization;

namespace QEX.DevBackend;

/// <summary>
/// The friend commands: requests by username or friend code, their answers, removal, the search by friend code,
/// pages of the friend list with presence, relations for any ids, and room invites. A change of who is whose
/// friend tells both players "FriendListChanged"; the receiver of a request also gets "UpdatePendingRequests".
/// </summary>
public sealed class FriendCommands(FriendRules rules, LobbyService lobby, GameAccounts accounts)
{
    /// <summary>The most ids one relation query is answered for.</summary>
    public const int MaxRelationQuery = 200;

    public FriendRules Rules { get; } = rules;

    public void Register(LobbyCommandHost host)
    {
        host.Add("SendFriendRequest", c => SendRequest(c, c.Store.ProfileByUsername(c.Args.Text(0))));
        host.Add("AddFriendByFriendCode", c => SendRequest(c, c.Store.ProfileByFriendCode(c.Args.Text(0))));
        host.Add("SearchPlayerByFriendCode", c =>
        {
            // An unknown code ends the command here, with neither a result nor a refusal pushed.
            if (c.Store.ProfileByFriendCode(c.Args.Text(0)) is not { } found) return;
            var (relation, requestId) = Rules.Relation(c.Player, found.Id);
            c.PushSelf("PlayerSearchResult", CommandContext.Json(new
            {
                id = found.Id,
                nickname = found.Nickname,
                nicknameColor = found.NicknameColor,
                level = LevelRules.LevelOf(found.TotalExp),
                totalExp = found.TotalExp,
                equippedTitle = accounts.EquippedTitle?.Invoke(found),
                relation,
                requestId,
            }));
        }, changes: false);
        host.Add("AcceptFriendRequest", c => Answer(c, accept: true));
        host.Add("RejectFriendRequest", c => Answer(c, accept: false));
        host.Add("RemoveFriend", c =>
        {
            var friend = c.Args.Long(0);
            if (c.RefuseIf(Rules.Remove(c.Player, friend))) return;
            c.PushSelf("FriendListChanged");
            // Remove refuses a missing id as well as a stranger's, so the id has a value once this
            // point is reached.
            c.PushTo(friend!.Value, "FriendListChanged");
        });
        host.Add("GetPendingFriendRequests", PushPendingRequests, changes: false);
        host.Add("GetFriendList", c =>
        {
            if (c.RefuseIf(Rules.Page(c.Player, c.Args.Int(0), c.Args.Int(1), out var items, out var total, out var hasMore))) return;
            // Page has already refused a missing size and any outside 1 to 100, so reading the
            // value and dividing by it below cannot fail. The page count rounds up: 41 friends at
            // 20 a page give 60 / 20 = 3, and no friends give 0.
            var size = c.Args.Int(1)!.Value;
            c.PushSelf("UpdateFriendListPage", CommandContext.Json(new
            {
                items = items.Select(f => FriendInfo(c, f.Friend, f.Since)),
                page = c.Args.Int(0),
                size,
                total,
                totalPages = (total + size - 1) / size,
                hasMore,
            }));
        }, changes: false);
        host.Add("GetFriendRelations", c =>
        {
            var ids = c.Args.Json<List<long>>(0) ?? [];
            // Counted before duplicates are dropped, so repeated ids use up the limit; exactly 200
            // still pass.
            if (ids.Count > MaxRelationQuery)
            {
                c.Refuse("一次最多查询" + MaxRelationQuery.ToString(CultureInfo.InvariantCulture) + "个玩家");
                return;
            }
            // One entry per distinct id; an id that belongs to no player comes back as "NONE".
            c.PushSelf("FriendRelations", CommandContext.Json(ids.Distinct().Select(id =>
            {
                var (relation, requestId) = Rules.Relation(c.Player, id);
                return new { playerId = id, relation, requestId };
            })));
        }, changes: false);
        host.Add("InviteFriendToRoom", c =>
        {
            // Friendship is checked before presence, so a player who is no friend is refused
            // without revealing whether they are online.
            if (c.Args.Long(0) is not { } target || !c.Player.Friends.ContainsKey(target))
            {
                c.Refuse(FriendRules.NotFriends);
                return;
            }
            if (!c.Sessions.IsOnline(target))
            {
                c.Refuse("好友不在线");
                return;
            }
            if (c.RefuseIf(lobby.Invite(c.Player.Id, target, out var invite))) return;
            c.PushTo(target, "ReceiveRoomInvite", invite);
        }, changes: false);
    }

    private void SendRequest(CommandContext c, PlayerProfile? receiver)
    {
        // Request refuses a null receiver, which is why the receiver can be taken as present
        // below. It also refuses while a request is pending in either direction.
        if (c.RefuseIf(Rules.Request(c.Player, receiver))) return;
        PushPendingRequests(c, receiver!);
    }

    private void Answer(CommandContext c, bool accept)
    {
        // The rule removes the request before returning, so the list pushed next no longer holds
        // it. Both players get "FriendListChanged" after a rejection too.
        if (c.RefuseIf(Rules.Answer(c.Player, c.Args.Long(0), accept, out var request))) return;
        PushPendingRequests(c);
        c.PushSelf("FriendListChanged");
        c.PushTo(request!.SenderId, "FriendListChanged");
    }

    private void PushPendingRequests(CommandContext c) => PushPendingRequests(c, c.Player);

    /// <summary>
    /// Sends the receiver's whole pending list, oldest first, rather than only what changed. The
    /// nickname is null when the sender has no profile.
    /// </summary>
    private void PushPendingRequests(CommandContext c, PlayerProfile receiver) =>
        c.PushTo(receiver.Id, "UpdatePendingRequests", CommandContext.Json(Rules.Incoming(receiver).Select(r => new
        {
            requestId = r.RequestId,
            senderId = r.SenderId,
            senderNickname = c.Store.Profile(r.SenderId)?.Nickname,
            createTime = EconomyViews.Iso(r.CreateTime),
        })));

    /// <summary>
    /// Experience within the level is the total less what the level starts at: with a start of 300,
    /// a total of 350 gives 50.
    /// </summary>
    private object FriendInfo(CommandContext c, PlayerProfile friend, DateTime since)
    {
        var level = LevelRules.LevelOf(friend.TotalExp);
        return new
        {
            id = friend.Id,
            username = friend.Username,
            nickname = friend.Nickname,
            nicknameColor = friend.NicknameColor,
            online = c.Sessions.IsOnline(friend.Id),
            inGame = lobby.IsInMatch(friend.Id),
            becomeFriendTime = EconomyViews.Iso(since),
            level,
            totalExp = friend.TotalExp,
            expInLevel = friend.TotalExp - LevelRules.ExpForLevel(level),
            expToNext = LevelRules.ExpToNext(level),
            maxLevel = LevelRules.MaxLevel,
            equippedTitle = accounts.EquippedTitle?.Invoke(friend),
        };
    }
}
