using Character;

namespace GameMode.Pipeline;

/// <summary>Despawn step: the character drops what it can drop.</summary>
public sealed class DropItemsOnDespawnStep : ISpawnStep
{
    public void Execute(SpawnContext ctx) => ctx.PlayerObject?.GetComponent<ItemManage>()?.DropItems();
}
