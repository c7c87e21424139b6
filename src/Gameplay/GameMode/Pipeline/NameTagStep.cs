using Character;

namespace GameMode.Pipeline;

/// <summary>The player's name over the character; a player without connection is a bot.</summary>
public sealed class NameTagStep : ISpawnStep
{
    public void Execute(SpawnContext ctx)
    {
        var player = ctx.PlayerInfo;
        ctx.Require<NameTagControl>().SetNameTag(player.nickname ?? "", player.nicknameColor, player.id, ctx.Connection == null);
    }
}
