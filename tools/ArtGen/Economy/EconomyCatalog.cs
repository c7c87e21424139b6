/*
 * Holds two fixed tables, skins and cases, each built once and exposed as a read-only list. Rows
 * are positional records whose strings, and whose two colours, are told apart only by their place,
 * so a swapped pair still compiles. The tables do not refer to each other: no row says which case
 * a skin comes from.
 */
using QEX.ArtGen.Imaging;

namespace QEX.ArtGen.Economy;

/// <summary>
/// The economy's skins and cases as the content names them: a skin's id is its record's `skinId` and the
/// backend's `clientId`; a case's id names its closed and open icons. Ids, names and rarities are those of the
/// local backend's catalogue (tools/DevBackend/Economy/EconomyCatalogue.cs).
/// </summary>
public static class EconomyCatalog
{
    /// <summary>
    /// A row gives id, item type, name, rarity, pattern, dark colour, light colour. Each id is
    /// unique and starts with its item type and an underscore; keep to both when adding a row. For
    /// example, ak47_moss dresses ak47 in Camo, from (40, 70, 30) to (120, 150, 70). Rarity is a
    /// plain string, so the compiler does not catch a misspelt one.
    /// </summary>
    public static readonly IReadOnlyList<EconomySkin> Skins =
    [
        new("ak47_moss", "ak47", "青苔", "MIL_SPEC", SkinPattern.Camo, Rgba.Bytes(40, 70, 30), Rgba.Bytes(120, 150, 70)),
        new("glock_mint", "glock", "薄荷", "MIL_SPEC", SkinPattern.Waves, Rgba.Bytes(40, 120, 100), Rgba.Bytes(170, 240, 210)),
        new("nova_dune", "nova", "沙丘", "MIL_SPEC", SkinPattern.Waves, Rgba.Bytes(150, 120, 70), Rgba.Bytes(220, 195, 140)),
        new("usp_nightwatch", "usp", "夜巡", "RESTRICTED", SkinPattern.Speckle, Rgba.Bytes(20, 24, 50), Rgba.Bytes(120, 140, 220)),
        new("m4a1_tide", "m4a1", "海潮", "RESTRICTED", SkinPattern.Waves, Rgba.Bytes(20, 70, 130), Rgba.Bytes(120, 200, 230)),
        new("awp_aurora", "awp", "极光", "CLASSIFIED", SkinPattern.Gradient, Rgba.Bytes(30, 200, 150), Rgba.Bytes(170, 80, 255)),
        new("ak47_ember", "ak47", "余烬", "COVERT", SkinPattern.Gradient, Rgba.Bytes(60, 16, 10), Rgba.Bytes(255, 120, 30)),
        new("knife_stardust", "knife", "星尘", "RARE_SPECIAL", SkinPattern.Speckle, Rgba.Bytes(30, 30, 70), Rgba.Bytes(255, 236, 160)),
        new("m4a1_ash", "m4a1", "灰烬", "MIL_SPEC", SkinPattern.Camo, Rgba.Bytes(60, 60, 62), Rgba.Bytes(150, 150, 150)),
        new("usp_rust", "usp", "铁锈", "MIL_SPEC", SkinPattern.Camo, Rgba.Bytes(110, 60, 34), Rgba.Bytes(170, 110, 60)),
        new("glock_lava", "glock", "熔岩", "RESTRICTED", SkinPattern.Marble, Rgba.Bytes(50, 10, 6), Rgba.Bytes(255, 110, 20)),
        new("nova_flame", "nova", "赤焰", "RESTRICTED", SkinPattern.Stripes, Rgba.Bytes(140, 20, 10), Rgba.Bytes(255, 170, 40)),
        new("ak47_volcano", "ak47", "火山", "CLASSIFIED", SkinPattern.Marble, Rgba.Bytes(30, 20, 18), Rgba.Bytes(230, 80, 30)),
        new("awp_dragon", "awp", "龙息", "COVERT", SkinPattern.Waves, Rgba.Bytes(120, 10, 20), Rgba.Bytes(255, 200, 60)),
        new("knife_blaze", "knife", "炽焰", "RARE_SPECIAL", SkinPattern.Gradient, Rgba.Bytes(200, 40, 10), Rgba.Bytes(255, 230, 120)),
    ];

    /// <summary>
    /// A row gives id, name, shell colour, glow colour.
    /// </summary>
    public static readonly IReadOnlyList<EconomyCase> Cases =
    [
        new("case_glow", "幽光武器箱", Rgba.Bytes(60, 80, 120), Rgba.Bytes(140, 230, 255)),
        new("case_blaze", "烈焰武器箱", Rgba.Bytes(170, 60, 30), Rgba.Bytes(255, 200, 90)),
    ];
}
