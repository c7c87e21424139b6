using Code.Entity;

namespace GameMode.Core;

/// <summary>Money cap, loss bonus and round rewards.</summary>
public static class EconomyRules
{
    /// <summary>Money within [0, maxMoney]; a negative cap counts as 0.</summary>
    public static int ClampMoney(int money, EconomySettings s) => Math.Max(0, Math.Min(money, s.maxMoney));

    /// <summary>
    /// The fixed pistol-round bonus, or the base plus one step per loss after the first, the streak taken
    /// within [1, lossBonusMaxStreak] and the result capped.
    /// </summary>
    public static int GetLossBonus(int lossStreak, bool isPistolRound, EconomySettings s)
    {
        if (isPistolRound) return s.pistolRoundLossBonus;
        var streak = Math.Max(1, Math.Min(lossStreak, s.lossBonusMaxStreak));
        var bonus = s.lossBonusBase + (long)s.lossBonusStep * (streak - 1);
        return (int)Math.Clamp(Math.Min(bonus, s.lossBonusCap), int.MinValue, int.MaxValue);
    }

    /// <summary>A win takes one loss off the streak rather than clearing it.</summary>
    public static int DecayLossStreak(int lossStreak) => Math.Max(0, lossStreak - 1);

    public static int GetWinReward(bool bombPlanted, EconomySettings s) => bombPlanted ? s.winRewardWithPlant : s.winReward;

    /// <summary>The weapon's kill reward; killing a teammate, or oneself, earns nothing.</summary>
    public static int GetKillReward(int killReward, Team killerTeam, Team victimTeam, bool suicide) =>
        suicide || (killerTeam == victimTeam && killerTeam != Team.None) ? 0 : Math.Max(0, killReward);
}
