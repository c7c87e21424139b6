namespace Manager;

/// <summary>Seconds online of each team player of a match, counted only for registered ids.</summary>
public sealed class PlayerOnlineTimeTracker
{
    private readonly Dictionary<long, float> _seconds = new();

    public void Register(long playerId) => _seconds[playerId] = 0f;

    public bool IsTracking(long playerId) => _seconds.ContainsKey(playerId);

    public void AddTime(long playerId, float seconds)
    {
        if (_seconds.TryGetValue(playerId, out var total)) _seconds[playerId] = total + seconds;
    }

    /// <summary>Whole seconds, truncated; 0 for an id that is not tracked.</summary>
    public int GetSeconds(long playerId) => _seconds.TryGetValue(playerId, out var total) ? (int)total : 0;

    /// <summary>The whole seconds, and the id is no longer tracked.</summary>
    public int StopAndGetSeconds(long playerId)
    {
        var seconds = GetSeconds(playerId);
        _seconds.Remove(playerId);
        return seconds;
    }
}
