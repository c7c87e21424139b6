using Code.Entity;

namespace GameMode.Core;

/// <summary>
/// Where a bomb match stands: the regulation round (from 1) or the overtime round (from 0), each group's
/// side in it, its pistol round and money resets, and what follows a round's result: the next round,
/// overtime after a tied regulation, or the match's end.
/// </summary>
public sealed class BlastingMatchProgress
{
    private readonly int _firstTo;
    private readonly int _roundsPerSet;
    private readonly bool _teamAStartCt;
    private Team _baseTeamA;

    public BlastingMatchProgress(int firstTo, int overtimeRoundsPerSet, bool teamAStartCt)
    {
        _firstTo = Math.Max(1, firstTo);
        _roundsPerSet = Math.Max(1, overtimeRoundsPerSet);
        _teamAStartCt = teamAStartCt;
    }

    public enum Outcome { NextRound, OvertimeStarts, MatchOver }

    /// <summary>The regulation round, from 1; it stays at the last one through overtime.</summary>
    public int RoundCount { get; private set; } = 1;

    /// <summary>The overtime round, from 0; -1 in regulation.</summary>
    public int OvertimeIndex { get; private set; } = -1;

    public bool IsOvertime => OvertimeIndex >= 0;

    /// <summary>The overtime set being played, from 1; 0 in regulation.</summary>
    public int OvertimeSet => IsOvertime ? BlastingOvertimeLogic.OvertimeNumber(OvertimeIndex, _roundsPerSet) : 0;

    /// <summary>Rounds played before this one, plus one.</summary>
    public int RoundNumber => RoundCount + OvertimeIndex + 1;

    /// <summary>The last regulation round: a tie after it goes to overtime.</summary>
    public int RegulationRounds => 2 * _firstTo - 2;

    public Team TeamOf(PlayerGroup group) => IsOvertime
        ? BlastingOvertimeLogic.GetTeamOvertime(group, OvertimeIndex, _baseTeamA)
        : BlastingTeamLogic.GetTeam(group, RoundCount, _firstTo, _teamAStartCt);

    public PlayerGroup GroupOf(Team team) => TeamOf(PlayerGroup.TeamAlpha) == team ? PlayerGroup.TeamAlpha : PlayerGroup.TeamBeta;

    public bool IsPistolRound => !IsOvertime && BlastingTeamLogic.IsPistolRound(RoundCount, _firstTo);

    /// <summary>Every player's money goes back to the half's start money in this round.</summary>
    public bool StartsHalf => !IsOvertime && (RoundCount == 1 || RoundCount == _firstTo);

    /// <summary>
    /// Takes the scores after this round and moves on: the match is over at <c>firstTo</c> wins in
    /// regulation, and in overtime at a lead of two; a tie after the last regulation round starts overtime,
    /// whose sides start where regulation ended.
    /// </summary>
    public Outcome Advance(int alphaWins, int betaWins)
    {
        if (IsOvertime)
        {
            if (BlastingOvertimeLogic.IsOvertimeMatchOver(alphaWins, betaWins)) return Outcome.MatchOver;
            OvertimeIndex++;
            return Outcome.NextRound;
        }
        if (BlastingTeamLogic.IsMatchOver(alphaWins, betaWins, _firstTo)) return Outcome.MatchOver;
        if (RoundCount < RegulationRounds)
        {
            RoundCount++;
            return Outcome.NextRound;
        }
        _baseTeamA = TeamOf(PlayerGroup.TeamAlpha);
        OvertimeIndex = 0;
        return Outcome.OvertimeStarts;
    }
}
