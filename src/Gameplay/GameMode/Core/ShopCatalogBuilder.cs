using Code.CommonUtil;
using Code.Entity;
using Code.ItemTypes;
using GameMode.Config;

namespace GameMode.Core;

/// <summary>
/// Builds buy-menu catalogues from a configuration's item lists, each item at its type's price and own
/// limit. An id the item catalogue does not know is left out with a warning naming the list, so build a
/// side's catalogue once per match rather than per player.
/// </summary>
public static class ShopCatalogBuilder
{
    /// <summary>A bomb-mode side's shop: one primary of its side, one paid pistol, grenades up to the configured total.</summary>
    public static ShopCatalogData ForSide(EconomyConfig config, bool isCt, Func<string, ItemType?> lookup, string configName) => new()
    {
        primary = isCt
            ? Category(config.ctPrimaryWeapons, 1, lookup, configName, nameof(config.ctPrimaryWeapons))
            : Category(config.tPrimaryWeapons, 1, lookup, configName, nameof(config.tPrimaryWeapons)),
        secondary = Category(config.secondaryWeapons, 1, lookup, configName, nameof(config.secondaryWeapons)),
        nade = Category(config.nadeWeapons, config.maxNadeSelections, lookup, configName, nameof(config.nadeWeapons)),
    };

    public static ShopCategoryData Category(IEnumerable<string?>? ids, int maxTotalCount, Func<string, ItemType?> lookup, string configName, string listName)
    {
        var items = new List<ShopItemData>();
        foreach (var id in ids ?? [])
        {
            if (string.IsNullOrEmpty(id) || lookup(id) is not { } type)
            {
                SDebug.LogWarning("[GameModeConfig] " + configName + ": " + listName + " names the unknown item '" + id + "', left out of the shop");
                continue;
            }
            items.Add(new ShopItemData { itemId = id, price = type.buyPrice, maxCount = type.maxCount });
        }
        return new ShopCategoryData { items = items, maxTotalCount = maxTotalCount };
    }
}
