namespace LAN;

/// <summary>A LAN client's self-declared identity, sent to the host to join.</summary>
public struct LanPlayerInfoBroadcast
{
    public long PlayerId;
    public string? Username;
    public string? Nickname;
    public string? NicknameColor;
}
