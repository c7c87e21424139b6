/*
 * Checks the money rules: loss bonus, win and kill rewards, and the wallet that holds one balance.
 * The rules are pure functions of their arguments and an EconomySettings; the wallet keeps state,
 * so its test is one sequence in which each step starts from the balance left before.
 */
using Code.Entity;
using GameMode.Core;
using Xunit;

namespace QEX.Gameplay.Tests.GameMode;

public class EconomyRulesTests
{
    private static readonly EconomySettings Defaults = new();

    /// <summary>
    /// Each loss in a row after the first adds 500: a streak of 3 gives 1400 + 2 * 500 = 2400, and
    /// from 5 on it stays at 3400. Streaks below 1 pay the same as 1.
    /// </summary>
    [Theory]
    [InlineData(0, false, 1400)]
    [InlineData(1, false, 1400)]
    [InlineData(2, false, 1900)]
    [InlineData(3, false, 2400)]
    [InlineData(4, false, 2900)]
    [InlineData(5, false, 3400)]
    [InlineData(9, false, 3400)]
    [InlineData(-3, false, 1400)]
    [InlineData(1, true, 1900)] // a lost pistol round pays the fixed bonus, whatever the streak
    [InlineData(5, true, 1900)]
    public void Loss_bonus_grows_with_the_streak_up_to_the_cap(int streak, bool pistol, int bonus) =>
        Assert.Equal(bonus, EconomyRules.GetLossBonus(streak, pistol, Defaults));

    [Fact]
    public void Loss_bonus_settings_that_would_overflow_or_invert_stay_sane()
    {
        var s = new EconomySettings { lossBonusStep = int.MaxValue, lossBonusCap = int.MaxValue, lossBonusMaxStreak = 0 };
        Assert.Equal(1400, EconomyRules.GetLossBonus(5, false, s)); // max streak below 1 counts as 1
        s.lossBonusMaxStreak = 5;
        // Four steps of int.MaxValue do not fit in an int, so the sum must stop at the cap and not
        // wrap to a negative bonus.
        Assert.Equal(int.MaxValue, EconomyRules.GetLossBonus(5, false, s));
    }

    [Theory]
    [InlineData(3, 2)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void A_win_takes_one_loss_off_the_streak(int streak, int after) => Assert.Equal(after, EconomyRules.DecayLossStreak(streak));

    [Fact]
    public void Win_reward_depends_on_the_plant_and_money_is_clamped()
    {
        Assert.Equal(3500, EconomyRules.GetWinReward(true, Defaults));
        Assert.Equal(3250, EconomyRules.GetWinReward(false, Defaults));
        Assert.Equal(0, EconomyRules.ClampMoney(-1, Defaults));
        Assert.Equal(16000, EconomyRules.ClampMoney(99999, Defaults));
        // A negative maximum counts as 0, so the balance cannot be pushed below zero.
        Assert.Equal(0, EconomyRules.ClampMoney(500, new EconomySettings { maxMoney = -10 }));
    }

    /// <summary>
    /// Two players without a team are not teammates, so Team.None against Team.None still pays.
    /// </summary>
    [Theory]
    [InlineData(Team.Terrorist, Team.CounterTerrorists, false, 300)]
    [InlineData(Team.Terrorist, Team.Terrorist, false, 0)] // team kills earn nothing
    [InlineData(Team.Terrorist, Team.CounterTerrorists, true, 0)]
    [InlineData(Team.None, Team.None, false, 300)]
    public void Kill_rewards(Team killer, Team victim, bool suicide, int reward) =>
        Assert.Equal(reward, EconomyRules.GetKillReward(300, killer, victim, suicide));

    [Fact]
    public void Wallet_ignores_negative_amounts_caps_rewards_and_resets_without_clamping()
    {
        var wallet = new EconomyWallet(Defaults);
        Assert.Equal(800, wallet.Money);
        wallet.Add(-5);
        Assert.Equal(800, wallet.Money);
        wallet.Add(20000);
        Assert.Equal(16000, wallet.Money);
        wallet.Reset(int.MaxValue);
        // Reset has set the balance above the cap without clamping it; the next Add brings it down
        // to 16000.
        wallet.Add(1);
        Assert.Equal(16000, wallet.Money); // no overflow past the cap
        wallet.Reset(99999);
        Assert.Equal(99999, wallet.Money);
        wallet.Reset();
        Assert.Equal(800, wallet.Money);

        Assert.False(wallet.CanAfford(-1));
        Assert.False(wallet.TrySpend(-1));
        Assert.False(wallet.TrySpend(801));
        // Spending the whole balance is allowed, while one more than it was refused and took
        // nothing.
        Assert.True(wallet.TrySpend(800));
        Assert.Equal(0, wallet.Money);
        Assert.Equal("settings", Assert.Throws<ArgumentNullException>(() => new EconomyWallet(null!)).ParamName);
    }
}
