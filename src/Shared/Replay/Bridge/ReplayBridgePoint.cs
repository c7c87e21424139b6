/*
 * Pairs two mutable coordinates; the match info uses it for the map image's centre.
 */
namespace Code.Replay.Bridge;

public class ReplayBridgePoint
{
    public float x;
    public float y;
}
