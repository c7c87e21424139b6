using Code.Entity;

namespace Manager;

/// <summary>What the match session asks of the match's game mode.</summary>
public interface IMatchGameMode
{
    Team GetTeam(PlayerInfo playerInfo);
}
