using Character;
using Code.Entity;
using Code.Items;
using Code.ItemTypes;
using GameLogic;
using GameMode.Core;
using GameMode.Pipeline;

namespace GameMode.Modes;

/// <summary>
/// What the deathmatch modes give a player: a weapon-select catalogue of the configured main guns and
/// pistols, one of each, and at every spawn the knife, the selected guns and the selected armour.
/// </summary>
public static class DeathMatchLoadout
{
    public const string KnifeTypeId = "knife";

    public static ShopCatalogData BuildCatalog(IReadOnlyList<string> availableWeapons, string modeName)
    {
        Func<string, ItemType?> lookup = id => ItemTypeManager.GetItemType(id);
        var pistols = availableWeapons.Where(id => lookup(id) is GunType { isMainWeapon: false }).ToList();
        // Unknown ids go with the main guns, so the catalogue logs each one once.
        var main = availableWeapons.Except(pistols).ToList();
        return new ShopCatalogData
        {
            primary = ShopCatalogBuilder.Category(main, 1, lookup, modeName, "availableWeapons"),
            secondary = ShopCatalogBuilder.Category(pistols, 1, lookup, modeName, "availableWeapons"),
            nade = new ShopCategoryData { items = new List<ShopItemData>(), maxTotalCount = 0 },
        };
    }

    /// <summary>The player's selection, or the catalogue's first guns, with the knife and the selected armour.</summary>
    public static void GiveSelected(GameMode mode, SpawnContext ctx)
    {
        var inventory = ctx.Require<ItemManage>();
        GiveKnife(inventory);
        foreach (var classIndex in new[] { 0, 2 })
            foreach (var id in mode.GetPlayerWeaponSelection(ctx.PlayerInfo, classIndex))
                if (ItemTypeManager.GetItemType(id) is GunType gun) inventory.AddItem(new Gun(gun));
        var armor = mode.GetPlayerWeaponSelection(ctx.PlayerInfo, 3).FirstOrDefault(ArmorBuyRules.IsArmorItem);
        if (armor == null || ctx.PlayerObject!.GetComponent<ArmorStateManage>() is not { } armorState) return;
        armorState.SetMaxArmor(DefaultArmorRules.DefaultMaxArmor);
        armorState.SetArmor(DefaultArmorRules.DefaultMaxArmor, armor == ArmorBuyRules.ArmorFullId);
    }

    public static void GiveKnife(ItemManage inventory)
    {
        if (ItemTypeManager.GetItemType(KnifeTypeId) is ColdWeaponType knife) inventory.AddItem(new ColdWeapon(knife));
    }
}
