namespace Code.Replay.Bridge;

/// <summary>The latest text of each server text channel, null when none was sent.</summary>
public class ReplayBridgeHudState
{
    public string? serverMessage;
    public string? serverHint;
    public string? serverHintStay;
}
