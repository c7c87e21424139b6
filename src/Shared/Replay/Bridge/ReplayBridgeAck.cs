namespace Code.Replay.Bridge;

/// <summary>Message "ack": a command was carried out.</summary>
public class ReplayBridgeAck
{
    public string type = "ack";
    /// <summary>The command's id.</summary>
    public int? id;
    /// <summary>The command's type.</summary>
    public string? command;
    public bool ok = true;
}
