using Character;

namespace GameMode.Pipeline;

/// <summary>The player's equipped skins on the character's inventory.</summary>
public sealed class SkinStep : ISpawnStep
{
    public void Execute(SpawnContext ctx)
    {
        if (ctx.PlayerInfo.SkinConfig is not { } skins) return;
        var inventory = ctx.Require<ItemManage>();
        foreach (var (typeId, skin) in skins) inventory.SkinConfig[typeId] = skin;
    }
}
