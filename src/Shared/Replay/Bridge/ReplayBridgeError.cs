namespace Code.Replay.Bridge;

/// <summary>Message "error": a command was refused.</summary>
public class ReplayBridgeError
{
    public string type = "error";
    public int? id;
    public string? command;
    /// <summary>The reason.</summary>
    public string? message;
}
