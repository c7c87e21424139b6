namespace LAN;

/// <summary>The LAN host's answer to a join request.</summary>
public struct LanAuthResponseBroadcast
{
    public bool Authenticated;
    public string? Reason;
}
