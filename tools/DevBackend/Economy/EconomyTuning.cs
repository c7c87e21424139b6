namespace QEX.DevBackend;

/// <summary>The economy's numbers: drop weights per rarity, locks, the key-coin ad allowance and the market's bounds.</summary>
public sealed record EconomyTuning
{
    /// <summary>Relative chance of each rarity in a case, out of the rarities the case holds.</summary>
    public IReadOnlyDictionary<string, int> RarityWeights { get; init; } = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["MIL_SPEC"] = 7992,
        ["RESTRICTED"] = 1598,
        ["CLASSIFIED"] = 320,
        ["COVERT"] = 64,
        ["RARE_SPECIAL"] = 26,
    };

    /// <summary>How long a freshly unboxed skin cannot be traded.</summary>
    public TimeSpan TradeLock { get; init; } = TimeSpan.FromHours(1);

    /// <summary>How long a gift or a market purchase stays locked after it arrives.</summary>
    public TimeSpan SettleLock { get; init; } = TimeSpan.FromMinutes(10);

    public TimeSpan GiftExpiry { get; init; } = TimeSpan.FromDays(3);

    public int MaxKeyAdPerDay { get; init; } = 5;
    public int KeyCoinsPerAd { get; init; } = 1;

    public int MaxPrice { get; init; } = 1_000_000;
    public int MaxPageSize { get; init; } = 100;
    public int CraftCount { get; init; } = 10;
}
