using Code.Entity;

namespace GameMode.Core;

/// <summary>
/// Sides and sets of the bomb mode's overtime. Overtime rounds count from index 0; in pairs of rounds the
/// sides swap at each pair's second round, so a new pair starts on the sides the last one ended on. A set
/// size below 1 counts as 1.
/// </summary>
public static class BlastingOvertimeLogic
{
    public static Team GetTeamOvertime(PlayerGroup group, int roundIndex, Team baseTeamA)
    {
        if (group == PlayerGroup.Observer) return Team.None;
        var alpha = (roundIndex + 1) / 2 % 2 != 0 ? Opposite(baseTeamA) : baseTeamA;
        return group == PlayerGroup.TeamAlpha ? alpha : Opposite(alpha);
    }

    public static Team Opposite(Team team) => team switch
    {
        Team.CounterTerrorists => Team.Terrorist,
        Team.Terrorist => Team.CounterTerrorists,
        _ => Team.None,
    };

    /// <summary>The one group playing the side in that overtime round; empty for <see cref="Team.None"/>.</summary>
    public static List<PlayerGroup> GetTeamPlayerGroupsOvertime(Team targetTeam, int roundIndex, Team baseTeamA)
    {
        if (targetTeam == Team.None) return new List<PlayerGroup>();
        var alpha = GetTeamOvertime(PlayerGroup.TeamAlpha, roundIndex, baseTeamA) == targetTeam;
        return new List<PlayerGroup> { alpha ? PlayerGroup.TeamAlpha : PlayerGroup.TeamBeta };
    }

    /// <summary>Overtime ends on a lead of two.</summary>
    public static bool IsOvertimeMatchOver(int teamAlphaWinRound, int teamBetaWinRound) =>
        Math.Abs((long)teamAlphaWinRound - teamBetaWinRound) >= 2;

    /// <summary>The overtime's number, from 1.</summary>
    public static int OvertimeNumber(int roundIndex, int roundsPerSet) => roundIndex / SetSize(roundsPerSet) + 1;

    public static bool IsNewOvertimeSet(int roundIndex, int roundsPerSet) => roundIndex % SetSize(roundsPerSet) == 0;

    public static bool IsLastRoundOfSet(int roundIndex, int roundsPerSet)
    {
        var size = SetSize(roundsPerSet);
        return roundIndex % size + 1 == size;
    }

    private static int SetSize(int roundsPerSet) => Math.Max(1, roundsPerSet);
}
