using Code.Entity;

namespace GameMode.Core;

/// <summary>Surrender votes of the bomb mode and the one-on-one mode's surrender.</summary>
public static class SurrenderLogic
{
    public static bool BlastingCanSurrender(PlayerGroup playerGroup) => playerGroup != PlayerGroup.Observer;

    public static bool IsInCooldown(float lastSurrenderTime, float currentTime, float cooldownDuration) =>
        lastSurrenderTime > 0 && currentTime - lastSurrenderTime < cooldownDuration;

    /// <summary>
    /// A team gives up when its votes reach its threshold: 1 for a lone player, otherwise all but one.
    /// TeamAlpha is checked first; the group in the result is the winner. A team without players never
    /// gives up: the modes end a match with an empty side by their own rule.
    /// </summary>
    public static (bool surrendered, PlayerGroup? winner) BlastingCheckSurrender(int teamAlphaSurrenderVotedCount, int teamAlphaCount, int teamBetaSurrenderVotedCount, int teamBetaCount)
    {
        if (GivesUp(teamAlphaSurrenderVotedCount, teamAlphaCount)) return (true, PlayerGroup.TeamBeta);
        if (GivesUp(teamBetaSurrenderVotedCount, teamBetaCount)) return (true, PlayerGroup.TeamAlpha);
        return (false, null);
    }

    /// <summary>Only the side that is behind by at least <paramref name="surrenderDiff"/>, never on equal scores.</summary>
    public static bool SoloCanSurrender(PlayerGroup playerGroup, int teamAlphaWinRound, int teamBetaWinRound, int surrenderDiff)
    {
        if (playerGroup == PlayerGroup.Observer || teamAlphaWinRound == teamBetaWinRound) return false;
        if (Math.Abs((long)teamAlphaWinRound - teamBetaWinRound) < surrenderDiff) return false;
        var behind = teamAlphaWinRound < teamBetaWinRound ? PlayerGroup.TeamAlpha : PlayerGroup.TeamBeta;
        return playerGroup == behind;
    }

    private static bool GivesUp(int votes, int count)
    {
        if (count <= 0) return false;
        var threshold = count == 1 ? 1 : count - 1;
        return votes >= threshold;
    }
}
