/*
 * Lists the titles that TitleRules evaluates against a player, where a condition type has effect
 * only if TitleRules.Value has a case for it.
 */
namespace QEX.DevBackend;

/// <summary>The titles players earn by level, matches played, kills and unboxings, and the one an administrator grants.</summary>
public static class TitleCatalogue
{
    public const string Manual = "MANUAL";

    /// <summary>
    /// Keep each title's stages in rising threshold order with Level equal to position plus one,
    /// because TitleRules counts the thresholds reached and indexes Stages with that count. Codes
    /// key the levels and dates kept in player profiles, so a renamed code loses them.
    /// </summary>
    public static readonly IReadOnlyList<TitleDefinition> All =
    [
        new(1, "LEVEL", "等级称号", "账号等级达到要求", "PLAYER_LEVEL",
            [new(1, "新兵", "COMMON", 5), new(2, "老兵", "RARE", 10), new(3, "精英", "EPIC", 20)]),
        new(2, "MATCHES", "对局称号", "累计完成对局", "MATCH_COUNT",
            [new(1, "初出茅庐", "COMMON", 1), new(2, "身经百战", "RARE", 10), new(3, "沙场宿将", "LEGENDARY", 50)]),
        new(3, "KILLS", "击败称号", "累计击败敌人", "TOTAL_KILLS",
            [new(1, "神枪手", "RARE", 10), new(2, "死神", "EPIC", 100), new(3, "杀戮机器", "MYTHIC", 1000)]),
        new(4, "UNBOX", "开箱称号", "累计开启武器箱", "UNBOX_COUNT",
            [new(1, "开箱新手", "COMMON", 1), new(2, "开箱达人", "EPIC", 20)]),
        new(5, "DEVELOPER", "开发者", "由管理员发放", Manual, [new(1, "开发者", "LEGENDARY", 1)]),
    ];

    public static readonly IReadOnlyDictionary<string, string> RarityNames = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["COMMON"] = "普通",
        ["RARE"] = "稀有",
        ["EPIC"] = "史诗",
        ["LEGENDARY"] = "传说",
        ["MYTHIC"] = "神话",
    };

    /// <summary>
    /// An unknown or null code matches no entry and gives null.
    /// </summary>
    public static TitleDefinition? ByCode(string? code) => All.FirstOrDefault(t => t.Code == code);
}
