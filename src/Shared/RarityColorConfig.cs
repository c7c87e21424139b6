/*
 * Maps rarity and wear codes to what the interface shows: a Color, a hex text colour, a Chinese
 * name or a ready rich-text string. The lookups are switches that match a code exactly, case
 * included, so "covert" is treated as unknown. Null or an unknown code never throws; it ends in
 * the last arm of its switch. GetRichText joins the hex and name lookups, so a new rarity needs an
 * arm in both as well as in GetColor.
 */
using QEX.Engine;

namespace Code;

/// <summary>The rarity and wear vocabulary of every economy view, keyed by the backend's codes.</summary>
public static class RarityColorConfig
{
    public const string MilSpecCode = "MIL_SPEC";
    public const string RestrictedCode = "RESTRICTED";
    public const string ClassifiedCode = "CLASSIFIED";
    public const string CovertCode = "COVERT";
    public const string RareSpecialCode = "RARE_SPECIAL";

    /// <summary>
    /// Not tied to the hex values below: this one is about #4D80FF, while the text colour of the
    /// same code is #4A7FB5, so changing one leaves the other as it was.
    /// </summary>
    public static readonly Color MilSpec = new(0.3f, 0.5f, 1.0f, 1.0f);
    public static readonly Color Restricted = new(0.6f, 0.3f, 1.0f, 1.0f);
    public static readonly Color Classified = new(1.0f, 0.4f, 0.7f, 1.0f);
    public static readonly Color Covert = new(1.0f, 0.2f, 0.2f, 1.0f);
    public static readonly Color RareSpecial = new(1.0f, 0.8f, 0.1f, 1.0f);
    public static readonly Color Default = new(0.5f, 0.5f, 0.5f, 1.0f);

    public static Color GetColor(string? rarity) => rarity switch
    {
        MilSpecCode => MilSpec,
        RestrictedCode => Restricted,
        ClassifiedCode => Classified,
        CovertCode => Covert,
        RareSpecialCode => RareSpecial,
        _ => Default,
    };

    /// <summary>The text colour of a rarity; it is its own value, not <see cref="GetColor"/> in hex.</summary>
    public static string GetColorHex(string? rarity) => rarity switch
    {
        MilSpecCode => "#4A7FB5",
        RestrictedCode => "#8A3FB5",
        ClassifiedCode => "#E84DA3",
        CovertCode => "#E83333",
        RareSpecialCode => "#FFC81A",
        _ => "#888888",
    };

    /// <summary>The rarity's Chinese name; an unknown code is shown as it is.</summary>
    public static string GetChineseName(string? rarity) => rarity switch
    {
        MilSpecCode => "军规级",
        RestrictedCode => "受限",
        ClassifiedCode => "机密",
        CovertCode => "隐秘",
        RareSpecialCode => "稀有特殊",
        _ => rarity ?? "",
    };

    /// <summary>
    /// Only null or empty gives no tag at all. An unknown code such as "FOO" is still wrapped, as
    /// the text FOO in the fallback #888888.
    /// </summary>
    public static string GetRichText(string? rarity) =>
        string.IsNullOrEmpty(rarity) ? "" : "<color=" + GetColorHex(rarity) + ">" + GetChineseName(rarity) + "</color>";

    /// <summary>
    /// Wear codes are a separate set from the rarities; an unknown one comes back unchanged and
    /// null becomes an empty string.
    /// </summary>
    public static string WearLevelToChinese(string? wearLevel) => wearLevel switch
    {
        "FACTORY_NEW" => "崭新出厂",
        "MINIMAL_WEAR" => "略有磨损",
        "FIELD_TESTED" => "久经沙场",
        "WELL_WORN" => "破损不堪",
        "BATTLE_SCARRED" => "战痕累累",
        _ => wearLevel ?? "",
    };
}
