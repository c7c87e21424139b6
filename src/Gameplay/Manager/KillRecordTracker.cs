using Code.ApiEntity;

namespace Manager;

/// <summary>
/// The kills of a match in order, with a session per player from the moment it entered the match, so a
/// player who leaves takes the kills it had part in since then. Records before every open session are
/// dropped when a session ends; the sequence numbers of the records kept do not change.
/// </summary>
public sealed class KillRecordTracker
{
    private readonly List<KillRecord> _records = new();
    private readonly Dictionary<long, long> _sessionStartSeq = new();
    private long _baseSeq;

    /// <summary>Every record held, for the match result.</summary>
    public IReadOnlyList<KillRecord> AllRecords => _records;

    /// <summary>The global sequence number of the first record held.</summary>
    public long BaseSeq => _baseSeq;

    /// <summary>Starts (or restarts) the player's session at the next record.</summary>
    public void BeginSession(long playerId) => _sessionStartSeq[playerId] = _baseSeq + _records.Count;

    public bool IsTracking(long playerId) => _sessionStartSeq.ContainsKey(playerId);

    public void Add(KillRecord? record)
    {
        if (record != null) _records.Add(record);
    }

    /// <summary>A new list of the records of the player's session in which it took part; empty without a session.</summary>
    public List<KillRecord> GetSessionRecords(long playerId)
    {
        var records = new List<KillRecord>();
        if (!_sessionStartSeq.TryGetValue(playerId, out var start)) return records;
        for (var i = (int)Math.Max(0, start - _baseSeq); i < _records.Count; i++)
            if (IsParticipant(_records[i], playerId)) records.Add(_records[i]);
        return records;
    }

    public static bool IsParticipant(KillRecord record, long playerId) =>
        record.killerId == playerId || record.victimId == playerId || record.assistId == playerId || record.flashAssistId == playerId;

    /// <summary>The session's records; the session ends and records no open session needs are dropped.</summary>
    public List<KillRecord> EndSession(long playerId)
    {
        var records = GetSessionRecords(playerId);
        _sessionStartSeq.Remove(playerId);
        Prune();
        return records;
    }

    private void Prune()
    {
        var lowest = _baseSeq + _records.Count;
        foreach (var start in _sessionStartSeq.Values) lowest = Math.Min(lowest, start);
        if (lowest <= _baseSeq) return;
        _records.RemoveRange(0, (int)(lowest - _baseSeq));
        _baseSeq = lowest;
    }
}
