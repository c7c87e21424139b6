/*
 * Checks the round rules of the blasting mode as pure functions: which side a group plays, who
 * gains a round, and when a match, an overtime or a surrender is decided. Scores, rounds and votes
 * are passed in and results come back as values, so no world or setup is needed. Regular rounds
 * count from 1, overtime rounds from 0.
 */
using Code.Entity;
using GameMode.Core;
using Xunit;

namespace QEX.Gameplay.Tests.GameMode;

public class BlastingRulesTests
{
    /// <summary>
    /// With firstTo 13 a half lasts 12 rounds, so the pistol rounds are 1, 13 and 25. With firstTo
    /// 1 that length would be 0, and only round 1 counts.
    /// </summary>
    [Theory]
    [InlineData(1, 13, true)]
    [InlineData(12, 13, false)]
    [InlineData(13, 13, true)]
    [InlineData(14, 13, false)]
    [InlineData(25, 13, true)]
    [InlineData(0, 13, false)]
    [InlineData(1, 1, true)]
    [InlineData(2, 1, false)]
    [InlineData(13, 1, false)]
    [InlineData(3, 0, false)]
    public void Pistol_rounds_open_each_half(int round, int firstTo, bool pistol) =>
        Assert.Equal(pistol, BlastingTeamLogic.IsPistolRound(round, firstTo));

    /// <summary>
    /// Round firstTo already belongs to the second half: alpha, having started as
    /// counter-terrorists, still plays them in round 12 and is on the other side in round 13. An
    /// observer has no side in any round.
    /// </summary>
    [Theory]
    [InlineData(PlayerGroup.TeamAlpha, 12, true, Team.CounterTerrorists)]
    [InlineData(PlayerGroup.TeamAlpha, 13, true, Team.Terrorist)]
    [InlineData(PlayerGroup.TeamBeta, 12, true, Team.Terrorist)]
    [InlineData(PlayerGroup.TeamBeta, 13, true, Team.CounterTerrorists)]
    [InlineData(PlayerGroup.TeamAlpha, 1, false, Team.Terrorist)]
    [InlineData(PlayerGroup.TeamAlpha, 20, false, Team.CounterTerrorists)]
    [InlineData(PlayerGroup.Observer, 5, true, Team.None)]
    public void Sides_swap_at_round_firstTo(PlayerGroup group, int round, bool alphaStartsCt, Team team) =>
        Assert.Equal(team, BlastingTeamLogic.GetTeam(group, round, 13, alphaStartsCt));

    [Fact]
    public void Round_wins_go_to_the_group_playing_the_winning_side()
    {
        // The last two arguments are the scores of alpha and beta, returned with one point added
        // to the group that plays the winning side in that round.
        Assert.Equal((3, 2), BlastingTeamLogic.CounterTerroristsWin(5, 13, true, 2, 2));
        Assert.Equal((2, 3), BlastingTeamLogic.TerroristWin(5, 13, true, 2, 2));
        Assert.Equal((3, 2), BlastingTeamLogic.TerroristWin(13, 13, true, 2, 2)); // second half: alpha plays the terrorists
        Assert.Equal([PlayerGroup.TeamBeta], BlastingTeamLogic.GetTeamPlayerGroups(Team.Terrorist, 1, 13, true));
        Assert.Empty(BlastingTeamLogic.GetTeamPlayerGroups(Team.None, 1, 13, true));
        Assert.True(BlastingTeamLogic.IsMatchOver(13, 7, 13));
        Assert.False(BlastingTeamLogic.IsMatchOver(12, 12, 13));
    }

    /// <summary>
    /// A side with no one left loses, but a planted bomb keeps the round open while
    /// counter-terrorists live: (2, 0, planted) has no winner yet, whereas (0, 3, planted) is
    /// already won by the terrorists.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, Team.Terrorist)] // nobody left: the terrorists take it
    [InlineData(0, 3, true, Team.Terrorist)]
    [InlineData(2, 0, true, Team.None)]       // the planted bomb decides
    [InlineData(2, 0, false, Team.CounterTerrorists)]
    [InlineData(2, 2, false, Team.None)]
    public void Survival_decides_a_round_unless_the_bomb_is_down(int ct, int t, bool planted, Team winner) =>
        Assert.Equal(winner, BlastingTeamLogic.ResolveSurvivalWinner(ct, t, planted));

    [Fact]
    public void Overtime_sides_swap_in_pairs_from_the_second_round()
    {
        var alpha = Enumerable.Range(0, 8).Select(i => BlastingOvertimeLogic.GetTeamOvertime(PlayerGroup.TeamAlpha, i, Team.CounterTerrorists));
        const Team b = Team.CounterTerrorists, s = Team.Terrorist;
        // Round 0 stands alone and then the sides change every two rounds, at 1, 3, 5 and 7. The
        // list fits (i + 1) / 2 in whole numbers, with alpha on its starting side when that is
        // even: 2 gives 1, swapped, and 3 gives 2, back again.
        Assert.Equal([b, s, s, b, b, s, s, b], alpha);
        Assert.Equal(Team.CounterTerrorists, BlastingOvertimeLogic.GetTeamOvertime(PlayerGroup.TeamBeta, 1, Team.CounterTerrorists));
        Assert.Equal(Team.None, BlastingOvertimeLogic.GetTeamOvertime(PlayerGroup.Observer, 1, Team.CounterTerrorists));
        Assert.Equal([PlayerGroup.TeamAlpha], BlastingOvertimeLogic.GetTeamPlayerGroupsOvertime(Team.Terrorist, 1, Team.CounterTerrorists));
        Assert.Equal(Team.None, BlastingOvertimeLogic.Opposite(Team.None));
    }

    /// <summary>
    /// The index counts from 0 and the set number from 1. With two rounds a set, index 5 gives 5 /
    /// 2 + 1 = 3 and is the last of its set, as 6 divides by 2.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 1, true, false)]
    [InlineData(1, 2, 1, false, true)]
    [InlineData(2, 2, 2, true, false)]
    [InlineData(5, 2, 3, false, true)]
    [InlineData(3, 0, 4, true, true)]  // sets below 1 count as 1: every round starts and ends one
    [InlineData(3, -4, 4, true, true)]
    public void Overtime_sets(int index, int perSet, int number, bool newSet, bool lastOfSet)
    {
        Assert.Equal(number, BlastingOvertimeLogic.OvertimeNumber(index, perSet));
        Assert.Equal(newSet, BlastingOvertimeLogic.IsNewOvertimeSet(index, perSet));
        Assert.Equal(lastOfSet, BlastingOvertimeLogic.IsLastRoundOfSet(index, perSet));
    }

    /// <summary>
    /// The last row guards against overflow: int.MinValue - int.MaxValue wraps to 1 in int
    /// arithmetic, which would pass for a lead of one.
    /// </summary>
    [Theory]
    [InlineData(15, 13, true)]
    [InlineData(14, 13, false)]
    [InlineData(13, 15, true)]
    [InlineData(int.MinValue, int.MaxValue, true)]
    public void Overtime_ends_on_a_lead_of_two(int alpha, int beta, bool over) =>
        Assert.Equal(over, BlastingOvertimeLogic.IsOvertimeMatchOver(alpha, beta));

    /// <summary>
    /// The rows fit a need of one vote less than the team's size, but at least one: 4 of 5, 1 of 2,
    /// 1 of 1. The winner is the team that did not give up.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, 3, true, PlayerGroup.TeamBeta)]   // a lone player's vote is enough
    [InlineData(2, 5, 4, 5, true, PlayerGroup.TeamAlpha)]  // beta's four of five
    [InlineData(1, 2, 0, 2, true, PlayerGroup.TeamBeta)]
    [InlineData(3, 5, 3, 5, false, null)]
    [InlineData(0, 0, 0, 3, false, null)]                  // an empty team never gives up
    [InlineData(0, 3, 0, 0, false, null)]
    [InlineData(0, -1, 0, 0, false, null)]
    public void Surrender_votes(int alphaVotes, int alphaCount, int betaVotes, int betaCount, bool surrendered, PlayerGroup? winner) =>
        Assert.Equal((surrendered, winner), SurrenderLogic.BlastingCheckSurrender(alphaVotes, alphaCount, betaVotes, betaCount));

    /// <summary>
    /// The gap may equal the limit: 7 - 2 = 5 is enough, 6 - 2 = 4 is not. Only the group behind
    /// may give up.
    /// </summary>
    [Theory]
    [InlineData(PlayerGroup.TeamBeta, 7, 2, 5, true)]
    [InlineData(PlayerGroup.TeamAlpha, 7, 2, 5, false)]
    [InlineData(PlayerGroup.TeamBeta, 6, 2, 5, false)]
    [InlineData(PlayerGroup.TeamAlpha, 4, 4, 0, false)] // never on equal scores
    [InlineData(PlayerGroup.Observer, 0, 9, 5, false)]
    public void Solo_surrender_is_for_the_side_far_enough_behind(PlayerGroup group, int alpha, int beta, int diff, bool can) =>
        Assert.Equal(can, SurrenderLogic.SoloCanSurrender(group, alpha, beta, diff));

    [Fact]
    public void Surrender_cooldown_and_the_solo_pistol_stage()
    {
        Assert.True(SurrenderLogic.IsInCooldown(10f, 30f, 45f));
        // 55 - 10 is exactly 45, so the cooldown is over at its full length and not just after it.
        Assert.False(SurrenderLogic.IsInCooldown(10f, 55f, 45f));
        Assert.False(SurrenderLogic.IsInCooldown(0f, 1f, 45f)); // no vote yet
        Assert.True(SoloModeRules.IsPistolStage(2, 2, 3));
        // The stage ends as soon as one score reaches the limit, even if the other is still 0.
        Assert.False(SoloModeRules.IsPistolStage(3, 0, 3));
    }
}
