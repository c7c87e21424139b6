namespace Code.Replay.Bridge;

/// <summary>A roster line the bridge driver supplies, beside the scoreboard.</summary>
public sealed class LiveRosterEntry
{
    public long playerId;
    public string? nickname;
    public string? nicknameColor;
    public int playerGroup = -1;
    public bool isBot;
}
