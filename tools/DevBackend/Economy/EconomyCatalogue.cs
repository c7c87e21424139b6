namespace QEX.DevBackend;

/// <summary>
/// The cases and skins the local backend sells and drops. A skin's client id is its skin record's id in the
/// content ("ak47_moss" for "Assets/Gameplay/ItemSkins/ak47_moss.asset") and its weapon type the item type id it
/// dresses; a case's client id names its closed and open icons.
/// </summary>
public static class EconomyCatalogue
{
    public static readonly IReadOnlyList<CatalogueSkin> Skins =
    [
        new(101, "青苔", "ak47_moss", "MIL_SPEC", "ak47"),
        new(102, "薄荷", "glock_mint", "MIL_SPEC", "glock"),
        new(103, "沙丘", "nova_dune", "MIL_SPEC", "nova"),
        new(104, "夜巡", "usp_nightwatch", "RESTRICTED", "usp"),
        new(105, "海潮", "m4a1_tide", "RESTRICTED", "m4a1"),
        new(106, "极光", "awp_aurora", "CLASSIFIED", "awp"),
        new(107, "余烬", "ak47_ember", "COVERT", "ak47"),
        new(108, "星尘", "knife_stardust", "RARE_SPECIAL", "knife"),
        new(201, "灰烬", "m4a1_ash", "MIL_SPEC", "m4a1"),
        new(202, "铁锈", "usp_rust", "MIL_SPEC", "usp"),
        new(203, "熔岩", "glock_lava", "RESTRICTED", "glock"),
        new(204, "赤焰", "nova_flame", "RESTRICTED", "nova"),
        new(205, "火山", "ak47_volcano", "CLASSIFIED", "ak47"),
        new(206, "龙息", "awp_dragon", "COVERT", "awp"),
        new(207, "炽焰", "knife_blaze", "RARE_SPECIAL", "knife"),
    ];

    public static readonly IReadOnlyList<CatalogueCase> Cases =
    [
        new(1, "幽光武器箱", "case_glow", 100, 1, [101, 102, 103, 104, 105, 106, 107, 108]),
        new(2, "烈焰武器箱", "case_blaze", 150, 1, [201, 202, 203, 204, 205, 206, 207]),
    ];

    /// <summary>Rarities from the most common up; crafting turns ten of one into one of the next.</summary>
    public static readonly IReadOnlyList<string> Rarities = ["MIL_SPEC", "RESTRICTED", "CLASSIFIED", "COVERT", "RARE_SPECIAL"];

    public static CatalogueSkin? Skin(long configId) => Skins.FirstOrDefault(s => s.ConfigId == configId);

    public static CatalogueSkin? SkinByClientId(string? clientId) => Skins.FirstOrDefault(s => s.ClientId == clientId);

    public static CatalogueCase? Case(long configId) => Cases.FirstOrDefault(c => c.ConfigId == configId);
}
