namespace Code.Replay.Bridge;

/// <summary>One kill as spectators learn it from the match's interface channel.</summary>
public sealed class SpectatorKillData
{
    /// <summary>Account player ids; -1 for nobody.</summary>
    public long killerId = -1;
    public long victimId = -1;
    public long assistId = -1;
    public long flashAssistId = -1;

    public string? itemTypeId;

    /// <summary>Bits of <see cref="SpectatorKillFlags"/>.</summary>
    public int flags;

    /// <summary>Network tick of the kill.</summary>
    public uint tick;
}
