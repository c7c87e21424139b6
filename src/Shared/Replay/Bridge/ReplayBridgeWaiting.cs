namespace Code.Replay.Bridge;

/// <summary>Message "waiting": sent while no replay is loaded.</summary>
public class ReplayBridgeWaiting
{
    public string type = "waiting";
    public string? message = "replay not loaded";
}
