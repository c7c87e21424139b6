namespace Code.Replay.Bridge;

/// <summary>Message "hello": sent by the bridge driver when a viewer has connected.</summary>
public class ReplayBridgeHello
{
    public string type = "hello";
    public int protocol = 1;
    public string? mode = "replay";
    public ReplayBridgeCapabilities? capabilities;
    public ReplayBridgeMatchInfo? match;
    /// <summary>The roster, in index order.</summary>
    public List<ReplayBridgeRosterPlayer>? players = [];
}
