namespace Code.Replay.Bridge;

/// <summary>The kills of the current round, oldest first.</summary>
public sealed class LiveKillFeed
{
    private readonly List<ReplayBridgeKill> _kills = new();

    public int Round { get; private set; } = -1;

    public int Count => _kills.Count;

    /// <summary>A new round number empties the feed; the same one keeps it.</summary>
    public void SetRound(int round)
    {
        if (round == Round) return;
        Round = round;
        _kills.Clear();
    }

    public void Add(ReplayBridgeKill? kill)
    {
        if (kill != null) _kills.Add(kill);
    }

    public void CopyTo(List<ReplayBridgeKill> output)
    {
        output.Clear();
        output.AddRange(_kills);
    }

    public void Clear()
    {
        _kills.Clear();
        Round = -1;
    }
}
