using Code.CommonUtil;
using Code.Entity;
using GameMode.Core;
using GameMode.Services;
using Manager;
using QEX.Net;

namespace GameMode;

// The weapon-select (shop) state: the catalogue last sent to each player and its last valid selection.
public abstract partial class GameMode
{
    private readonly Dictionary<PlayerInfo, ShopCatalogData> _weaponSelectCatalogs = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PlayerInfo, ShopSelectionData> _weaponSelections = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// A client's loadout: validated against the catalogue it was sent, without a money limit, and, when
    /// valid, completed with each empty category's first item and kept. An unknown sender is ignored.
    /// </summary>
    public virtual void SubmitWeaponSelect(ShopSelectionData? selection, NetworkConnection connection)
    {
        if (ServerMatchManager.InstanceIn(World)?.GetPlayerInfoByClientId(connection.ClientId) is not { } player) return;
        if (!_weaponSelectCatalogs.TryGetValue(player, out var catalog))
        {
            SDebug.LogError("商店数据未找到 for connection: " + connection + "，但玩家尝试提交选择。");
            return;
        }
        if (!ShopValidator.ValidateSelection(catalog, selection, int.MaxValue, out var error, out _))
        {
            SDebug.LogWarning("武器选择无效: " + error);
            return;
        }
        FillEmpty(selection!, catalog);
        // Only an armour id is kept there, and one at most: the list is never read as anything else.
        var armor = selection!.armor?.FirstOrDefault(ArmorBuyRules.IsArmorItem);
        selection.armor = armor == null ? new List<string?>() : new List<string?> { armor };
        _weaponSelections[player] = selection;
    }

    /// <summary>Fills the grenade, primary and secondary lists, in that order.</summary>
    public static void FillEmpty(ShopSelectionData selection, ShopCatalogData catalog)
    {
        Fill(selection.nade, catalog.nade);
        Fill(selection.primary, catalog.primary);
        Fill(selection.secondary, catalog.secondary);
    }

    /// <summary>An empty list gets the category's first item, unless the category allows none.</summary>
    public static void Fill(List<string?>? sel, ShopCategoryData? cat)
    {
        if (sel == null || cat == null || sel.Count > 0 || cat.items is not { Count: > 0 } items || cat.maxTotalCount == 0) return;
        sel.Add(items[0].itemId);
    }

    /// <summary>
    /// The item ids of a class (0 primary, 1 grenades, 2 secondary, any other armour): the stored
    /// selection's own list when it holds something, else the catalogue's first item of that class (none
    /// when the class allows none), else an empty list.
    /// </summary>
    public List<string?> GetPlayerWeaponSelection(PlayerInfo playerInfo, int classIndex)
    {
        if (_weaponSelections.TryGetValue(playerInfo, out var selection) && ListOf(selection, classIndex) is { Count: > 0 } stored) return stored;
        if (classIndex is >= 0 and <= 2 && _weaponSelectCatalogs.TryGetValue(playerInfo, out var catalog)
            && CategoryOf(catalog, classIndex) is { items: { Count: > 0 } items } category)
            return category.maxTotalCount == 0 ? new List<string?>() : new List<string?> { items[0].itemId };
        return new List<string?>();
    }

    /// <summary>Keeps the catalogue for the player, forgets its selection and sends the catalogue to its client.</summary>
    public void UpdateShopCatalog(PlayerInfo playerInfo, ShopCatalogData catalog)
    {
        _weaponSelectCatalogs[playerInfo] = catalog;
        _weaponSelections.Remove(playerInfo);
        if (ConnectionOf(playerInfo) is { } connection) GameServices.UI.UpdateShopCatalog(connection, catalog);
    }

    /// <summary>
    /// Keeps the catalogue for the player without sending it (the weapon-select spawn step sends it); the
    /// stored selection is forgotten only when the catalogue is another than the one kept.
    /// </summary>
    public void RegisterShopCatalog(PlayerInfo playerInfo, ShopCatalogData catalog)
    {
        if (_weaponSelectCatalogs.TryGetValue(playerInfo, out var kept) && ReferenceEquals(kept, catalog)) return;
        _weaponSelectCatalogs[playerInfo] = catalog;
        _weaponSelections.Remove(playerInfo);
    }

    public void ClearWeaponSelectPanel(PlayerInfo playerInfo)
    {
        _weaponSelectCatalogs.Remove(playerInfo);
        _weaponSelections.Remove(playerInfo);
    }

    private static List<string?>? ListOf(ShopSelectionData selection, int classIndex) => classIndex switch
    {
        0 => selection.primary,
        1 => selection.nade,
        2 => selection.secondary,
        _ => selection.armor,
    };

    private static ShopCategoryData? CategoryOf(ShopCatalogData catalog, int classIndex) => classIndex switch
    {
        0 => catalog.primary,
        1 => catalog.nade,
        _ => catalog.secondary,
    };
}
