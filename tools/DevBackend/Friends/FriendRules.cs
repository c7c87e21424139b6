namespace QEX.DevBackend;

/// <summary>
/// Who is whose friend and what players may do about it: requests, their answers, removal, relations and pages of
/// the friend list. Each operation checks first and then changes the state, or returns the refusal the player
/// is told. The caller holds the store's lock.
/// </summary>
public sealed class FriendRules(LobbyStore store)
{
    public const string None = "NONE";
    public const string Self = "SELF";
    public const string Friend = "FRIEND";
    public const string OutgoingPending = "OUTGOING_PENDING";
    public const string IncomingPending = "INCOMING_PENDING";
    public const string NoSuchPlayer = "玩家不存在";
    public const string NoSuchRequest = "好友申请不存在";
    public const string NotFriends = "对方不是你的好友";
    public const string BadPage = "分页参数无效";
    public const int MaxPageSize = 100;

    private LobbyState State => store.State;

    /// <summary>The relation of <paramref name="other"/> to <paramref name="self"/>, with the pending request's id.</summary>
    public (string Relation, long? RequestId) Relation(PlayerProfile self, long other)
    {
        if (other == self.Id) return (Self, null);
        if (self.Friends.ContainsKey(other)) return (Friend, null);
        foreach (var request in State.FriendRequests)
        {
            if (request.SenderId == self.Id && request.ReceiverId == other) return (OutgoingPending, request.RequestId);
            if (request.SenderId == other && request.ReceiverId == self.Id) return (IncomingPending, request.RequestId);
        }
        return (None, null);
    }

    /// <summary>The tip of a relation that stops a request, as the game shows it; null when a request may go.</summary>
    public static string? BlockedTip(string relation) => relation switch
    {
        Self => "这是你自己",
        Friend => "你们已经是好友了！",
        OutgoingPending => "已发送好友申请，请等待对方处理",
        IncomingPending => "对方已向你发送好友申请，请到好友申请中处理",
        _ => null,
    };

    public string? Request(PlayerProfile sender, PlayerProfile? receiver)
    {
        if (receiver == null) return NoSuchPlayer;
        if (BlockedTip(Relation(sender, receiver.Id).Relation) is { } tip) return tip;
        State.FriendRequests.Add(new FriendRequestRecord(State.NextRequestId++, sender.Id, receiver.Id, store.Now));
        return null;
    }

    /// <summary>The receiver's answer; accepted, both become friends.</summary>
    public string? Answer(PlayerProfile receiver, long? requestId, bool accept, out FriendRequestRecord? request)
    {
        request = State.FriendRequests.FirstOrDefault(r => r.RequestId == requestId && r.ReceiverId == receiver.Id);
        if (request == null) return NoSuchRequest;
        State.FriendRequests.Remove(request);
        if (accept && store.Profile(request.SenderId) is { } sender)
        {
            receiver.Friends[sender.Id] = store.Now;
            sender.Friends[receiver.Id] = store.Now;
        }
        return null;
    }

    public string? Remove(PlayerProfile self, long? friendId)
    {
        if (friendId is not { } id || !self.Friends.Remove(id)) return NotFriends;
        store.Profile(id)?.Friends.Remove(self.Id);
        return null;
    }

    public List<FriendRequestRecord> Incoming(PlayerProfile self) =>
        State.FriendRequests.Where(r => r.ReceiverId == self.Id).OrderBy(r => r.CreateTime).ToList();

    /// <summary>A page of the friend list, oldest friendship first, with the total and whether more pages follow.</summary>
    public string? Page(PlayerProfile self, int? page, int? size, out List<(PlayerProfile Friend, DateTime Since)> items, out int total, out bool hasMore)
    {
        items = [];
        total = 0;
        hasMore = false;
        if (page is not { } p || size is not { } s || p < 0 || s <= 0 || s > MaxPageSize) return BadPage;
        var all = self.Friends.OrderBy(f => f.Value).ThenBy(f => f.Key)
            .Select(f => (Friend: store.Profile(f.Key), Since: f.Value)).Where(f => f.Friend != null).Select(f => (f.Friend!, f.Since)).ToList();
        total = all.Count;
        var start = (long)p * s;
        items = all.Skip((int)Math.Min(int.MaxValue, start)).Take(s).ToList();
        hasMore = start + s < total;
        return null;
    }
}
