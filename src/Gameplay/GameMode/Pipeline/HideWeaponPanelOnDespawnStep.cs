using GameMode.Services;

namespace GameMode.Pipeline;

/// <summary>Despawn step: the player's weapon-select button and panel are hidden.</summary>
public sealed class HideWeaponPanelOnDespawnStep : ISpawnStep
{
    public void Execute(SpawnContext ctx)
    {
        if (ctx.Connection is not { } connection) return;
        GameServices.UI.ShowWeaponSelectPanelButton(connection, false);
        GameServices.UI.ShowWeaponSelectPanel(connection, false);
    }
}
