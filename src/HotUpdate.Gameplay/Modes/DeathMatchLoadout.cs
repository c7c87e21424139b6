using Character;
using Code.Entity;
using Code.Items;
using Code.ItemTypes;
using GameLogic;
using GameMode.Core;
using GameMode.Config;
using GameMode.Pipeline;
using QEX.Engine;

namespace GameMode.Modes;

/// <summary>
/// What the deathmatch modes give a player: a weapon-select catalogue of the configured main guns and
/// pistols, one of each, and at every spawn the knife, the selected guns and the selected armour; and the
/// spawn pipeline both run their players through.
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

    /// <summary>
    /// A player's spawn: side, name tag, own and teammates' visibility, kill feed, body, the killer healed, the
    /// spawn sound, skins, the weapon-select catalogue and the selected loadout, the view bound; and, on its
    /// despawn, the panel hidden, the record unpinned and the respawn asked for.
    /// </summary>
    public static SpawnPipeline PlayerPipeline(GameMode mode, Prefab playerPrefab, GameModeConfigBase bodies, int spawnSoundPlayerIndex,
        Func<Team, List<PlayerInfo>> teammates, Func<ShopCatalogData> catalog, Action<PlayerInfo> respawn) =>
        new SpawnPipeline()
            .AddStep(new InstantiateStep(playerPrefab, mode.PlayerObjectDictionary))
            .AddStep(new SetTeamStep(mode.GetTeam))
            .AddStep(new NetworkSpawnStep())
            .AddStep(new NameTagStep())
            .AddStep(new VisibilityStep())
            .AddStep(new TeamVisibilityStep(teammates))
            .AddStep(new KillFeedStep(ModeSeats.SetAlive))
            .AddStep(new DeathRagdollStep(bodies.ctDiedBodyPrefab, bodies.tDiedBodyPrefab))
            .AddStep(new HealKillerStep(mode.GetPlayerObject))
            .AddStep(new SpawnSoundStep(spawnSoundPlayerIndex))
            .AddStep(new SkinStep())
            // The catalogue is kept first, so a first spawn takes its first guns.
            .AddStep(new WeaponSelectPanelStep(_ => catalog(), mode.RegisterShopCatalog))
            .AddStep(new CustomSpawnStep(ctx => GiveSelected(mode, ctx)))
            .AddStep(new CustomSpawnStep(ctx => mode.Bind(ctx.PlayerInfo, ctx.PlayerInfo)))
            .AddDespawnStep(new HideWeaponPanelOnDespawnStep())
            .AddDespawnStep(new UnpinOnDespawnStep(mode.PlayerObjectDictionary, null))
            .AddDespawnStep(new RespawnOnDespawnStep(respawn));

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
