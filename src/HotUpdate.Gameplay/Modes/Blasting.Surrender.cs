using System.Globalization;
using Code.Entity;
using GameMode.Core;
using GameMode.Services;
using QEX.Net;

namespace GameMode.Modes;

// The surrender vote: a team gives up when enough of its voters ask, each at most once per cooldown.
public partial class Blasting
{
    private readonly HashSet<PlayerInfo> _surrenderVotes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PlayerInfo, float> _lastSurrenderRequests = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// A vote to give up; observers, requests before the first round or after the end, and requests inside
    /// the requester's cooldown are ignored. The team's voters are its connected players, or its seats
    /// when none of its players is connected.
    /// </summary>
    public override void Surrender(PlayerInfo playerInfo)
    {
        if (!SurrenderLogic.BlastingCanSurrender(playerInfo.playerGroup) || CurrentPhase is not (Phase.Freeze or Phase.Live or Phase.RoundEnd)) return;
        var now = (float)Now;
        if (SurrenderLogic.IsInCooldown(_lastSurrenderRequests.GetValueOrDefault(playerInfo), now, Config.surrenderCooldown)) return;
        if (!VotersOf(playerInfo.playerGroup).Contains(playerInfo)) return;
        // The clock starts at zero, which the cooldown reads as "never asked".
        _lastSurrenderRequests[playerInfo] = Math.Max(now, float.Epsilon);
        _surrenderVotes.Add(playerInfo);
        var (surrendered, winner) = SurrenderLogic.BlastingCheckSurrender(
            Votes(PlayerGroup.TeamAlpha), VotersOf(PlayerGroup.TeamAlpha).Count, Votes(PlayerGroup.TeamBeta), VotersOf(PlayerGroup.TeamBeta).Count);
        if (surrendered && winner is { } group)
        {
            var info = GameServices.Match.GameMatchInfo;
            var loser = group == PlayerGroup.TeamAlpha ? info?.teamBetaName ?? "Beta" : info?.teamAlphaName ?? "Alpha";
            GameServices.UI.ServerHintClientRpc(loser + " 投降");
            Forfeit(group);
            return;
        }
        foreach (var voter in VotersOf(playerInfo.playerGroup)) SendSurrenderState(voter);
    }

    private List<PlayerInfo> VotersOf(PlayerGroup group)
    {
        var players = GetConnectedPlayerInfos(group);
        return players.Count > 0 ? players : Seats.Where(s => s.playerGroup == group).ToList();
    }

    private int Votes(PlayerGroup group) => VotersOf(group).Count(_surrenderVotes.Contains);

    /// <summary>The player's surrender button: pressable until it voted, labelled with the votes so far.</summary>
    private void SendSurrenderState(PlayerInfo player)
    {
        if (player.CurrentConnection is not NetworkConnection connection) return;
        var voters = VotersOf(player.playerGroup);
        var votes = Votes(player.playerGroup);
        var text = votes == 0 ? "" : string.Format(CultureInfo.InvariantCulture, "{0}/{1}", votes, voters.Count);
        GameServices.UI.UpdateSurrenderStateClientRpc(connection, !_surrenderVotes.Contains(player), text);
    }
}
