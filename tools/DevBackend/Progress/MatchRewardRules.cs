namespace QEX.DevBackend;

/// <summary>
/// What a match earns a player: experience for the result, kills and assists, and case coins for the result
/// scaled by the kill-death ratio. Counts are taken between 0 and 1000, so a bad report cannot mint a fortune.
/// </summary>
public static class MatchRewardRules
{
    public const int MaxCount = 1000;

    public static MatchOutcome Outcome(int? ownWins, int? otherWins) =>
        ownWins is not { } own || otherWins is not { } other || own == other ? MatchOutcome.Draw : own > other ? MatchOutcome.Win : MatchOutcome.Loss;

    public static long Experience(MatchOutcome outcome, int kills, int assists) =>
        (outcome switch { MatchOutcome.Win => 100, MatchOutcome.Draw => 60, _ => 40 }) + 10L * Count(kills) + 5L * Count(assists);

    public static int BaseCoin(MatchOutcome outcome) => outcome == MatchOutcome.Win ? 20 : 10;

    public static double KdRatio(int kills, int deaths) => Math.Round(Count(kills) / (double)Math.Max(1, Count(deaths)), 2);

    /// <summary>The base coins times 0.5 plus half the ratio, held between half and twice the base.</summary>
    public static int EarnedCoins(MatchOutcome outcome, int kills, int deaths) =>
        (int)Math.Round(BaseCoin(outcome) * Math.Clamp(0.5 + KdRatio(kills, deaths) / 2, 0.5, 2.0), MidpointRounding.AwayFromZero);

    private static int Count(int value) => Math.Clamp(value, 0, MaxCount);
}
