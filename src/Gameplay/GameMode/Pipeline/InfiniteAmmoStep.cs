using Character;

namespace GameMode.Pipeline;

/// <summary>Turns on endless rounds in the clip, endless reserve and endless grenades, each when asked; never off.</summary>
public sealed class InfiniteAmmoStep(bool magAmmo, bool backupAmmo, bool nade) : ISpawnStep
{
    public void Execute(SpawnContext ctx)
    {
        var inventory = ctx.Require<ItemManage>();
        if (magAmmo) inventory.infiniteAmmo = true;
        if (backupAmmo) inventory.infiniteBackUpAmmo = true;
        if (nade) inventory.infiniteNade = true;
    }
}
