namespace Code.Replay.Bridge;

/// <summary>One kill-feed line.</summary>
public class ReplayBridgeKill
{
    public long tick;
    public int killerIndex = -1;
    public int victimIndex = -1;
    public int assistIndex = -1;
    public int flashAssistIndex = -1;
    public string? killer;
    public string? victim;
    public string? assist;
    public string? flashAssist;
    public string? weapon;
    public bool headshot;
    public bool throughSmoke;
    public bool blind;
    public bool noscope;
    public int killerTeam = -1;
    public int victimTeam = -1;
    /// <summary>The two team values were taken at the time of the kill.</summary>
    public bool teamsValid;
}
