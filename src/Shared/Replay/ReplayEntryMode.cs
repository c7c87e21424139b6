namespace Code.Replay;

/// <summary>What the lobby's replay entry of a match offers.</summary>
public enum ReplayEntryMode
{
    Hidden = 0,
    Preparing = 1,
    Download = 2,
    Watch = 3,
    Unavailable = 4,
}
