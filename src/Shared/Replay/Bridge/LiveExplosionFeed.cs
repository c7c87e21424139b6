/*
 * Keeps the last eight explosions, dropping the oldest when a ninth arrives, and hands them out by
 * copying into a caller's list.
 */
namespace Code.Replay.Bridge;

/// <summary>The most recent utility explosions, oldest first, whatever the round.</summary>
public sealed class LiveExplosionFeed
{
    public const int MaxRecent = 8;

    /// <summary>
    /// Has room for one more than the limit because Add appends first and trims afterwards.
    /// </summary>
    private readonly List<ReplayBridgeExplosion> _explosions = new(MaxRecent + 1);

    public int Count => _explosions.Count;

    public void Add(ReplayBridgeExplosion? explosion)
    {
        if (explosion == null) return;
        _explosions.Add(explosion);
        if (_explosions.Count > MaxRecent) _explosions.RemoveAt(0);
    }

    /// <summary>
    /// Whatever output held before is discarded.
    /// </summary>
    public void CopyTo(List<ReplayBridgeExplosion> output)
    {
        output.Clear();
        output.AddRange(_explosions);
    }

    public void Clear() => _explosions.Clear();
}
