using Character;
using Code.Entity;

namespace GameMode.Pipeline;

/// <summary>Gives the character the side the mode names for the player.</summary>
public sealed class SetTeamStep(Func<PlayerInfo, Team> getTeam) : ISpawnStep
{
    private readonly Func<PlayerInfo, Team> _getTeam = getTeam ?? throw new ArgumentNullException(nameof(getTeam));

    public void Execute(SpawnContext ctx)
    {
        ctx.Team = _getTeam(ctx.PlayerInfo);
        ctx.Require<TeamControl>().SetTeam(ctx.Team);
    }
}
