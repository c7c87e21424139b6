namespace Code.Replay.Bridge;

public class ReplayBridgeCapabilities
{
    /// <summary>The viewer may control playback.</summary>
    public bool playback = true;
}
