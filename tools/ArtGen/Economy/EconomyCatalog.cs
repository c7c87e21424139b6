using QEX.ArtGen.Imaging;

namespace QEX.ArtGen.Economy;

/// <summary>
/// The economy's skins and cases as the content names them: a skin's id is its record's `skinId` and the
/// backend's `clientId`; a case's id names its closed and open icons. The rarities are the backend's codes.
/// </summary>
public static class EconomyCatalog
{
    public static readonly IReadOnlyList<EconomySkin> Skins =
    [
        new("glock_tidewater", "glock", "潮汐", "MIL_SPEC", SkinPattern.Waves, Rgba.Bytes(40, 96, 140), Rgba.Bytes(120, 200, 220)),
        new("usp_sandstone", "usp", "砂岩", "MIL_SPEC", SkinPattern.Speckle, Rgba.Bytes(150, 120, 80), Rgba.Bytes(214, 190, 140)),
        new("nova_rustbelt", "nova", "锈带", "MIL_SPEC", SkinPattern.Camo, Rgba.Bytes(110, 60, 34), Rgba.Bytes(170, 110, 60)),
        new("ak47_jade", "ak47", "翡翠", "RESTRICTED", SkinPattern.Marble, Rgba.Bytes(20, 110, 80), Rgba.Bytes(140, 220, 170)),
        new("m4a1_glacier", "m4a1", "冰川", "RESTRICTED", SkinPattern.Camo, Rgba.Bytes(170, 200, 226), Rgba.Bytes(240, 248, 255)),
        new("usp_circuit", "usp", "电路", "RESTRICTED", SkinPattern.Stripes, Rgba.Bytes(20, 60, 36), Rgba.Bytes(90, 230, 120)),
        new("ak47_ember", "ak47", "余烬", "CLASSIFIED", SkinPattern.Gradient, Rgba.Bytes(60, 16, 10), Rgba.Bytes(255, 120, 30)),
        new("glock_neon", "glock", "霓虹", "CLASSIFIED", SkinPattern.Stripes, Rgba.Bytes(230, 40, 170), Rgba.Bytes(60, 220, 255)),
        new("awp_nightfall", "awp", "夜幕", "CLASSIFIED", SkinPattern.Speckle, Rgba.Bytes(20, 22, 60), Rgba.Bytes(150, 160, 255)),
        new("m4a1_tempest", "m4a1", "风暴", "COVERT", SkinPattern.Waves, Rgba.Bytes(50, 40, 90), Rgba.Bytes(240, 230, 120)),
        new("awp_aurora", "awp", "极光", "COVERT", SkinPattern.Gradient, Rgba.Bytes(30, 200, 150), Rgba.Bytes(170, 80, 255)),
        new("knife_starlight", "knife", "星光", "RARE_SPECIAL", SkinPattern.Speckle, Rgba.Bytes(30, 30, 70), Rgba.Bytes(255, 236, 160)),
        new("knife_obsidian", "knife", "黑曜", "RARE_SPECIAL", SkinPattern.Marble, Rgba.Bytes(16, 14, 20), Rgba.Bytes(150, 90, 200)),
    ];

    public static readonly IReadOnlyList<EconomyCase> Cases =
    [
        new("case_dawn", "曙光武器箱", Rgba.Bytes(214, 124, 46), Rgba.Bytes(255, 214, 120)),
        new("case_abyss", "深渊武器箱", Rgba.Bytes(36, 70, 130), Rgba.Bytes(110, 210, 240)),
    ];
}
