using Character;

namespace GameMode.Pipeline;

/// <summary>The character cannot drop items.</summary>
public sealed class DisableDropStep : ISpawnStep
{
    public void Execute(SpawnContext ctx) => ctx.Require<ItemManage>().canDropItem = false;
}
