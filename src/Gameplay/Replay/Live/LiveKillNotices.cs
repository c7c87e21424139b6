/*
 * Resolves the four participant ids of a spectator kill to roster indices, then uses those indices
 * to fetch names and, when the notice has no valid teams, sides. ToKill keeps no state and reads
 * the roster on each call, so a line carries the names the roster holds at that moment.
 */
using Code.Replay.Bridge;

namespace Replay.Live;

/// <summary>A spectator kill notice as a kill-feed line named by the live roster.</summary>
public static class LiveKillNotices
{
    public static ReplayBridgeKill ToKill(SpectatorKillData data, LiveBridgeRoster roster)
    {
        var killer = roster.IndexOf(data.killerId);
        var victim = roster.IndexOf(data.victimId);
        var assist = roster.IndexOf(data.assistId);
        var flashAssist = roster.IndexOf(data.flashAssistId);
        // The two team bits count only when TeamsValid is set. Otherwise the sides come from the
        // roster, with -1 for a player it cannot find.
        var teamsValid = (data.flags & SpectatorKillFlags.TeamsValid) != 0;
        return new ReplayBridgeKill
        {
            tick = data.tick,
            killerIndex = killer,
            victimIndex = victim,
            assistIndex = assist,
            flashAssistIndex = flashAssist,
            killer = NameAt(roster, killer),
            victim = NameAt(roster, victim),
            assist = NameAt(roster, assist),
            flashAssist = NameAt(roster, flashAssist),
            weapon = data.itemTypeId,
            headshot = (data.flags & SpectatorKillFlags.Headshot) != 0,
            throughSmoke = (data.flags & SpectatorKillFlags.ThroughSmoke) != 0,
            blind = (data.flags & SpectatorKillFlags.Blind) != 0,
            noscope = (data.flags & SpectatorKillFlags.Noscope) != 0,
            teamsValid = teamsValid,
            killerTeam = teamsValid ? Side(data.flags, SpectatorKillFlags.KillerT) : roster.GetByIndex(killer)?.team ?? -1,
            victimTeam = teamsValid ? Side(data.flags, SpectatorKillFlags.VictimT) : roster.GetByIndex(victim)?.team ?? -1,
        };
    }

    /// <summary>Null for nobody, "?" for an index the roster cannot name.</summary>
    public static string? NameAt(LiveBridgeRoster roster, int index)
    {
        // A kill without an assist gives null here, while a listed player with an empty nickname
        // gives "?".
        if (index < 0) return null;
        var nickname = roster.GetByIndex(index)?.nickname;
        return string.IsNullOrEmpty(nickname) ? "?" : nickname;
    }

    /// <summary>
    /// Uses the roster's team numbering: 1 when the T bit is set, 0 when it is not.
    /// </summary>
    private static int Side(int flags, int terroristBit) => (flags & terroristBit) != 0 ? 1 : 0;
}
