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

    /// <summary>The line as a "kill" event: the indices of nobody, and the team of nobody, are left out.</summary>
    public ReplayBridgeEventMessage ToEvent() => new()
    {
        @event = "kill",
        tick = tick,
        killerIndex = OrNull(killerIndex),
        victimIndex = OrNull(victimIndex),
        assistIndex = OrNull(assistIndex),
        flashAssistIndex = OrNull(flashAssistIndex),
        killer = killer,
        victim = victim,
        assist = assist,
        flashAssist = flashAssist,
        weapon = weapon,
        headshot = headshot,
        throughSmoke = throughSmoke,
        blind = blind,
        noscope = noscope,
        teamsValid = teamsValid,
        killerTeam = killerIndex >= 0 ? OrNull(killerTeam) : null,
        victimTeam = victimIndex >= 0 ? OrNull(victimTeam) : null,
    };

    private static int? OrNull(int value) => value >= 0 ? value : null;
}
