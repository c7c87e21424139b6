namespace Code.Replay.Bridge;

/// <summary>The bits of a spectator kill, the same as a replay's kill event.</summary>
public static class SpectatorKillFlags
{
    public const int Headshot = 1;
    public const int ThroughSmoke = 2;
    public const int Blind = 4;
    public const int Noscope = 8;

    /// <summary>The killer plays on the terrorist side.</summary>
    public const int KillerT = 16;

    public const int VictimT = 32;

    /// <summary>The two side bits are meaningful.</summary>
    public const int TeamsValid = 64;
}
