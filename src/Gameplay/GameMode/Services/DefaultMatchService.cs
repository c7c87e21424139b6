/*
 * Looks up ServerMatchManager.Instance on each call, so no session is held between calls. The
 * methods go through Session, which has a warning logged when the instance is null; they then do
 * nothing, return 0 or hand back a new empty list.
 */
using System.Runtime.CompilerServices;
using Code.ApiEntity;
using Code.Entity;
using Manager;

namespace GameMode.Services;

/// <summary>Forwards to the match session of the current world; without one, calls change nothing and queries answer empty.</summary>
public sealed class DefaultMatchService : IMatchService
{
    public void MatchClose()
    {
        if (Session() is { } session) session.MatchClose();
    }

    public void GameSet(int teamAlphaWins, int teamBetaWins)
    {
        if (Session() is { } session) session.GameSet(teamAlphaWins, teamBetaWins);
    }

    public int GetConnectedPlayerCount(PlayerGroup group) => Session()?.GetConnectedPlayerInfos(group).Count ?? 0;

    public List<PlayerInfo> GetAllConnectedPlayerInfos() => Session()?.GetAllConnectedPlayerInfos() ?? new List<PlayerInfo>();

    public List<PlayerInfo> GetPlayerInfos(PlayerGroup group) => Session()?.GetPlayerInfos(group) ?? new List<PlayerInfo>();

    /// <summary>
    /// Read directly instead of through Session, so asking before a session exists gives null
    /// without a warning.
    /// </summary>
    public GameMatchInfo? GameMatchInfo => ServerMatchManager.Instance?.GameMatchInfo;

    private static ServerMatchManager? Session([CallerMemberName] string call = "") => DefaultServices.Target(ServerMatchManager.Instance, call);
}
