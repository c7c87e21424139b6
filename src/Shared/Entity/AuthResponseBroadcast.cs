namespace Code.Entity;

/// <summary>The match server's answer to a join handshake; the reason is shown to a rejected player.</summary>
public struct AuthResponseBroadcast
{
    public bool Authenticated;

    /// <summary>Empty on success.</summary>
    public string? Reason;
}
