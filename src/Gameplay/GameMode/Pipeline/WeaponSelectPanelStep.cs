using Code.Entity;
using GameMode.Services;

namespace GameMode.Pipeline;

/// <summary>The mode builds the player's catalogue and keeps it; the player's client gets it with its shop shown.</summary>
public sealed class WeaponSelectPanelStep(Func<SpawnContext, ShopCatalogData?>? build, Action<PlayerInfo, ShopCatalogData>? register) : ISpawnStep
{
    public void Execute(SpawnContext ctx)
    {
        if (build?.Invoke(ctx) is not { } catalog) return;
        register?.Invoke(ctx.PlayerInfo, catalog);
        if (ctx.Connection is not { } connection) return;
        GameServices.UI.UpdateShopCatalog(connection, catalog);
        GameServices.UI.ShowWeaponSelectPanelButton(connection, true);
        GameServices.UI.ShowWeaponSelectPanel(connection, true);
    }
}
