using Code.ApiEntity;
using Code.Entity;

namespace GameMode.Services;

/// <summary>The match session as a mode sees it: its players, its result and its close.</summary>
public interface IMatchService
{
    /// <summary>Closes the match without a result.</summary>
    void MatchClose();

    /// <summary>Ends the match with both teams' round wins.</summary>
    void GameSet(int teamAlphaWins, int teamBetaWins);

    int GetConnectedPlayerCount(PlayerGroup group);

    /// <summary>Every connected player, any group, in player-table order; a new list.</summary>
    List<PlayerInfo> GetAllConnectedPlayerInfos();

    /// <summary>The group's players, connected or not; a new list.</summary>
    List<PlayerInfo> GetPlayerInfos(PlayerGroup group);

    /// <summary>The match assignment, or null before there is one.</summary>
    GameMatchInfo? GameMatchInfo { get; }
}
