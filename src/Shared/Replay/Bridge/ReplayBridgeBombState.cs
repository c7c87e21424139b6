/*
 * Carries the bomb's part of a "state" message; a new object describes no bomb at all.
 */
namespace Code.Replay.Bridge;

public class ReplayBridgeBombState
{
    /// <summary>"planted", "launched", or null without a planted bomb.</summary>
    public string? stage;
    public float remainingSeconds;
    public float totalSeconds;
    public long plantedTick = -1;
    public float plantProgress;
    /// <summary>
    /// -1 means nobody, because 0 is a valid player index.
    /// </summary>
    public int plantingPlayer = -1;
    public float defuseProgress;
    public int defusingPlayer = -1;
    public bool defuseHasKit;
}
