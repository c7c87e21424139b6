using Code.ApiEntity;

namespace Manager;

/// <summary>
/// How the local player relates to other players: cached codes, the callbacks waiting for an id, and the
/// ids not yet asked for, each queued once however many rows wait for it.
/// </summary>
public sealed class FriendRelationCache
{
    private readonly Dictionary<long, string> _relations = new();
    private readonly Dictionary<long, List<Action<string>?>> _waiters = new();
    private readonly Queue<long> _pending = new();
    private readonly HashSet<long> _pendingIds = new();

    public int PendingCount => _pending.Count;

    /// <summary>Answers a cached code at once (false) or queues the callback (true); no callback, nothing (false).</summary>
    public bool TryGetOrQueue(long playerId, Action<string>? callback)
    {
        if (callback == null) return false;
        if (_relations.TryGetValue(playerId, out var relation))
        {
            callback(relation);
            return false;
        }
        if (!_waiters.TryGetValue(playerId, out var waiters))
        {
            _waiters[playerId] = waiters = new List<Action<string>?>();
            Enqueue(playerId);
        }
        waiters.Add(callback);
        return true;
    }

    /// <summary>Up to <paramref name="max"/> ids from the front of the queue.</summary>
    public List<long> TakePendingBatch(int max)
    {
        var batch = new List<long>(Math.Max(0, Math.Min(max, _pending.Count)));
        while (batch.Count < max && _pending.TryDequeue(out var id))
        {
            _pendingIds.Remove(id);
            batch.Add(id);
        }
        return batch;
    }

    /// <summary>
    /// Caches every result, then answers each id of the batch asked for: its code, or "NONE" when the reply
    /// left it out. Without a batch only the results are cached.
    /// </summary>
    public void Apply(IReadOnlyList<FriendRelationInfo?>? results, IReadOnlyList<long>? requestedPlayerIds)
    {
        if (results != null)
            foreach (var result in results)
                if (result != null && !string.IsNullOrEmpty(result.relation)) _relations[result.playerId] = result.relation;
        if (requestedPlayerIds == null) return;
        foreach (var id in requestedPlayerIds)
        {
            var relation = _relations.TryGetValue(id, out var known) ? known : FriendRelation.None;
            _relations[id] = relation;
            if (!_waiters.Remove(id, out var waiters)) continue;
            foreach (var waiter in waiters) waiter?.Invoke(relation);
        }
    }

    /// <summary>Asks again for the ids of a batch whose answer will not come, where rows still wait for them.</summary>
    public void Requeue(IEnumerable<long> playerIds)
    {
        foreach (var id in playerIds)
            if (_waiters.ContainsKey(id)) Enqueue(id);
    }

    public void Invalidate(long playerId) => _relations.Remove(playerId);

    /// <summary>Forgets the cached codes; waiters and queued ids stay.</summary>
    public void Clear() => _relations.Clear();

    private void Enqueue(long playerId)
    {
        if (_pendingIds.Add(playerId)) _pending.Enqueue(playerId);
    }
}
