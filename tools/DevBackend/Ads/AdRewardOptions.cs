namespace QEX.DevBackend;

/// <summary>The reward report's key and the placements whose views it rewards.</summary>
public sealed record AdRewardOptions
{
    public const string DefaultKeyCoinPlacement = "5e1f0c2a9b7d4e01";
    public const string DefaultDoubleExpPlacement = "5e1f0c2a9b7d4e02";

    /// <summary>The key shared with the ad network; without it every report is refused.</summary>
    public string? Key { get; init; }

    public string KeyCoinPlacement { get; init; } = DefaultKeyCoinPlacement;
    public string DoubleExpPlacement { get; init; } = DefaultDoubleExpPlacement;

    /// <summary>How far a report's time stamp may be from the backend's clock.</summary>
    public TimeSpan MaxClockSkew { get; init; } = TimeSpan.FromMinutes(5);
}
