namespace Code.Entity;

/// <summary>A joining client's handshake: its backend session token and its gameplay content version.</summary>
public struct TokenBroadcast
{
    public string? Token;

    /// <summary>Such as "1.7.1-g3".</summary>
    public string? GameplayVersion;
}
