using Code.Entity;

namespace GameMode.Core;

/// <summary>
/// Sides, round wins and pistol rounds of the bomb mode in regulation. Rounds count from 1; the first half
/// is rounds 1 to firstTo - 1 and the sides swap at round firstTo.
/// </summary>
public static class BlastingTeamLogic
{
    public static Team GetTeam(PlayerGroup playerGroup, int roundCount, int firstTo, bool teamAStartCt)
    {
        if (playerGroup == PlayerGroup.Observer) return Team.None;
        var alphaIsCt = teamAStartCt != (roundCount >= firstTo);
        var isCt = playerGroup == PlayerGroup.TeamAlpha ? alphaIsCt : !alphaIsCt;
        return isCt ? Team.CounterTerrorists : Team.Terrorist;
    }

    /// <summary>The one group playing the side in that round; empty for <see cref="Team.None"/>.</summary>
    public static List<PlayerGroup> GetTeamPlayerGroups(Team targetTeam, int roundCount, int firstTo, bool teamAStartCt)
    {
        if (targetTeam == Team.None) return new List<PlayerGroup>();
        var alpha = GetTeam(PlayerGroup.TeamAlpha, roundCount, firstTo, teamAStartCt) == targetTeam;
        return new List<PlayerGroup> { alpha ? PlayerGroup.TeamAlpha : PlayerGroup.TeamBeta };
    }

    /// <summary>Round 1 and every first round of a half: 1, firstTo, 2 x firstTo - 1 ...; only round 1 when firstTo is below 2.</summary>
    public static bool IsPistolRound(int roundCount, int firstTo)
    {
        if (roundCount < 1) return false;
        if (firstTo < 2) return roundCount == 1;
        return (roundCount - 1) % (firstTo - 1) == 0;
    }

    /// <summary>The win counts after the terrorists won that round.</summary>
    public static (int alpha, int beta) TerroristWin(int roundCount, int firstTo, bool teamAStartCt, int teamAlphaWinRound, int teamBetaWinRound) =>
        AddWin(Team.Terrorist, roundCount, firstTo, teamAStartCt, teamAlphaWinRound, teamBetaWinRound);

    /// <summary>The win counts after the counter-terrorists won that round.</summary>
    public static (int alpha, int beta) CounterTerroristsWin(int roundCount, int firstTo, bool teamAStartCt, int teamAlphaWinRound, int teamBetaWinRound) =>
        AddWin(Team.CounterTerrorists, roundCount, firstTo, teamAStartCt, teamAlphaWinRound, teamBetaWinRound);

    public static bool IsMatchOver(int teamAlphaWinRound, int teamBetaWinRound, int firstTo) =>
        teamAlphaWinRound >= firstTo || teamBetaWinRound >= firstTo;

    /// <summary>
    /// No counter-terrorist alive: the terrorists win, even when none of them is alive either; no terrorist
    /// alive and no bomb planted: the counter-terrorists win; otherwise <see cref="Team.None"/> (the round
    /// goes on, or the planted bomb decides).
    /// </summary>
    public static Team ResolveSurvivalWinner(int ctSurvivalCount, int tSurvivalCount, bool bombPlanted)
    {
        if (ctSurvivalCount <= 0) return Team.Terrorist;
        if (tSurvivalCount <= 0 && !bombPlanted) return Team.CounterTerrorists;
        return Team.None;
    }

    private static (int alpha, int beta) AddWin(Team winner, int roundCount, int firstTo, bool teamAStartCt, int alpha, int beta) =>
        GetTeam(PlayerGroup.TeamAlpha, roundCount, firstTo, teamAStartCt) == winner ? (alpha + 1, beta) : (alpha, beta + 1);
}
