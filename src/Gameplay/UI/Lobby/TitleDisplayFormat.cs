/*
 * Turns a title's backend data into what the lobby draws. A rarity code becomes a rank, and the
 * rank indexes parallel lists of colours, text styles and names, as well as the plates of
 * TitleRarityCatalog. Progress measures an owned title towards its next stage and a locked one
 * towards its first, while status, action and condition text follow from the title's flags and
 * condition type. The class holds fixed tables and no changing state, so its methods can be called
 * in any order. Where a parameter may be null, null gives an empty, locked or lowest-rank result
 * instead of an exception.
 */
using System.Globalization;
using Code.ApiEntity;
using QEX.Engine;

namespace UI.Lobby;

/// <summary>How titles show everywhere in the lobby: rarity ranks, colours and names, progress, status, stages, conditions and order.</summary>
public static class TitleDisplayFormat
{
    /// <summary>
    /// The locked grey in two forms, this one for colour tags in rich text and LockedColor for
    /// components; change both together.
    /// </summary>
    public const string LockedColorHex = "#8A8F98";
    public const string ManualCondition = "MANUAL";
    public static readonly Color LockedColor = new(0x8A / 255f, 0x8F / 255f, 0x98 / 255f, 1f);

    /// <summary>
    /// The index here is the rank, lowest first. The colour, text, outline and display name lists
    /// below and the catalogue's plates are read by the same index, so a rarity must be added or
    /// moved in all of them at once.
    /// </summary>
    public static readonly IReadOnlyList<string> RarityNames = ["COMMON", "RARE", "EPIC", "LEGENDARY", "MYTHIC"];
    public static readonly IReadOnlyList<string> RarityColorHexes = ["#B0B4BB", "#5AB0FF", "#B478FF", "#FF9A3C", "#FF4D4D"];
    /// <summary>
    /// Static fields initialise in textual order and ToArray runs at once, so LockedColor and
    /// RarityColorHexes must stay above this line.
    /// </summary>
    public static readonly IReadOnlyList<Color> RarityColors = RarityColorHexes.Select(hex => Color.TryParseHtml(hex, out var c) ? c : LockedColor).ToArray();

    public static readonly IReadOnlyList<Color> RarityTextColors =
    [
        Color.FromBytes(222, 227, 236, 255), Color.FromBytes(196, 252, 238, 255), Color.FromBytes(244, 221, 251, 255),
        Color.FromBytes(251, 233, 155, 255), Color.FromBytes(252, 217, 216, 255),
    ];

    public static readonly IReadOnlyList<Color> RarityOutlineColors =
    [
        Color.FromBytes(20, 35, 60, 255), Color.FromBytes(6, 38, 47, 255), Color.FromBytes(30, 8, 52, 255),
        Color.FromBytes(71, 47, 9, 255), Color.FromBytes(58, 5, 9, 255),
    ];

    private static readonly IReadOnlyList<string> RarityDisplayNames = ["普通", "稀有", "史诗", "传说", "神话"];

    /// <summary>
    /// Keys match by exact case, unlike rarity codes and the manual check, which ignore it.
    /// </summary>
    private static readonly Dictionary<string, string> ConditionLabels = new(StringComparer.Ordinal)
    {
        ["PLAYER_LEVEL"] = "账号等级",
        ["REGISTER_DAYS"] = "注册天数",
        ["MATCH_COUNT"] = "累计对局数",
        ["TOTAL_PLAY_SECONDS"] = "累计游戏时长",
        ["TOTAL_KILLS"] = "累计击败",
        ["TOTAL_DEATHS"] = "累计被击败",
        ["TOTAL_ASSISTS"] = "累计助攻",
        ["TOTAL_HEADSHOTS"] = "累计爆头击败",
        ["TOTAL_FLASH_ASSISTS"] = "累计闪光助攻",
        ["TOTAL_SMOKE_KILLS"] = "累计穿烟击败",
        ["TOTAL_BLIND_KILLS"] = "累计盲打击败",
        ["TOTAL_NO_SCOPE_KILLS"] = "累计盲狙击败",
        ["LUCKY_KILLS"] = "穿烟/盲打/盲狙击败",
        ["LUCKY_DEATHS"] = "被穿烟/盲打/盲狙击败",
        ["FLASHED_DEATHS"] = "被闪光致盲后击败",
        ["WEAPON_KILLS"] = "指定武器击败",
        ["VICTIM_ITEM_DEATHS"] = "被指定武器击败",
        ["CURRENCY_BALANCE"] = "货币余额",
        ["CURRENCY_MAX_BALANCE"] = "历史最大货币余额",
        ["CURRENCY_TOTAL_EARNED"] = "累计获得货币",
        ["CURRENCY_TOTAL_SPENT"] = "累计消耗货币",
        ["OWNED_SKIN_COUNT"] = "当前拥有皮肤件数",
        ["OWNED_SKIN_RARITY_COUNT"] = "当前拥有稀有度种类",
        ["UNBOX_COUNT"] = "累计开箱次数",
        ["CRAFT_COUNT"] = "累计皮肤合成次数",
        ["GIFT_COUNT"] = "送礼/接受礼物次数",
        ["MARKET_TRADE_VOLUME"] = "市场交易额",
        ["AD_VIEWS_WINDOW"] = "钥匙币广告观看次数",
        [ManualCondition] = "管理员发放",
    };

    private static readonly NumberFormatInfo Thousands = new() { NumberGroupSeparator = ",", NumberGroupSizes = [3], NegativeSign = "-" };

    /// <summary>The rarity's position in <see cref="RarityNames"/>, ignoring case; -1 for none or an unknown code.</summary>
    public static int RarityRank(string? rarity)
    {
        if (string.IsNullOrEmpty(rarity)) return -1;
        for (var i = 0; i < RarityNames.Count; i++)
            if (string.Equals(RarityNames[i], rarity, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>
    /// An unknown rarity ranks -1 and gets the locked grey here, where the text and outline colours
    /// fall back to the lowest rarity.
    /// </summary>
    public static Color RarityColor(string? rarity) => RarityRank(rarity) is var rank and >= 0 ? RarityColors[rank] : LockedColor;

    public static string RarityColorHex(string? rarity) => RarityRank(rarity) is var rank and >= 0 ? RarityColorHexes[rank] : LockedColorHex;

    /// <summary>
    /// Math.Max lifts the -1 of an unknown rarity to 0, so such a title is still drawn readable, in
    /// the COMMON style.
    /// </summary>
    public static Color RarityTextColor(string? rarity) => RarityTextColors[Math.Max(RarityRank(rarity), 0)];

    public static Color RarityOutlineColor(string? rarity) => RarityOutlineColors[Math.Max(RarityRank(rarity), 0)];

    /// <summary>
    /// The backend's name wins even for a code that has no rank; the built-in name serves only
    /// known codes, and otherwise the result is empty.
    /// </summary>
    public static string RarityName(string? rarity, string? serverRarityName) =>
        !string.IsNullOrEmpty(serverRarityName) ? serverRarityName : RarityRank(rarity) is var rank and >= 0 ? RarityDisplayNames[rank] : "";

    /// <summary>
    /// Groups by threes whatever the device's culture: 1234567 gives "1,234,567", and the final 0
    /// in the format makes zero print as "0".
    /// </summary>
    public static string FormatNumber(long value) => value.ToString("#,0", Thousands);

    public static string FormatPair(long current, long target) => FormatNumber(current) + "/" + FormatNumber(target);

    /// <summary>
    /// Falls back to the title's own threshold when the stage list is null, empty or starts with a
    /// null entry.
    /// </summary>
    public static long FirstThreshold(PlayerTitleInfo title) => title.stages is [{ } first, ..] ? first.threshold : title.currentThreshold;

    public static TitleProgressInfo Progress(PlayerTitleInfo? title)
    {
        if (title == null) return new TitleProgressInfo(0, "", false);
        if (title.owned)
        {
            // An owned title without a next threshold is at its top stage: a full bar and "MAX" in
            // place of numbers.
            if (title.nextThreshold is not { } next) return new TitleProgressInfo(1, "MAX", true);
            // The bar covers only the span between the two stages, while the text shows the whole
            // value: thresholds 100 and 300 with value 150 give 50/200 = 0.25 and "150/300".
            // Casting to double avoids integer division, and a next threshold not above the
            // current one counts as full, so the span is never zero.
            var ratio = title.currentThreshold < next ? Ratio(title.currentValue - (double)title.currentThreshold, next - (double)title.currentThreshold) : 1;
            return new TitleProgressInfo(ratio, FormatPair(title.currentValue, next), false);
        }
        // A locked title counts from zero: 30 towards 100 gives 0.3 and "30/100". Without a
        // positive target there is nothing to divide by, so the bar stays empty and only the value
        // shows.
        var target = FirstThreshold(title);
        return target <= 0
            ? new TitleProgressInfo(0, FormatNumber(title.currentValue), false)
            : new TitleProgressInfo(Ratio(title.currentValue, target), FormatPair(title.currentValue, target), false);
    }

    /// <summary>
    /// The arms are tried in order, so equipped wins over the other flags, and a title that is
    /// owned but not enabled reads as disabled.
    /// </summary>
    public static string StatusText(PlayerTitleInfo? title) => title switch
    {
        null => "",
        { equipped: true } => "已装备",
        { owned: true, enabled: true } => "已获得",
        { owned: true } => "已停用",
        _ => "未解锁",
    };

    /// <summary>
    /// Ownership is tested before equipped, so a title the player does not own gets no button
    /// whatever its equipped flag says.
    /// </summary>
    public static TitleAction Action(PlayerTitleInfo? title) => title switch
    {
        null or { owned: false } => TitleAction.None,
        { equipped: true } => TitleAction.Unequip,
        _ => TitleAction.Equip,
    };

    public static string ActionText(TitleAction action) => action switch
    {
        TitleAction.Equip => "装备",
        TitleAction.Unequip => "卸下",
        _ => "",
    };

    public static bool IsManual(PlayerTitleInfo? title) => string.Equals(title?.conditionType, ManualCondition, StringComparison.OrdinalIgnoreCase);

    public static bool ShowProgress(PlayerTitleInfo? title) => title != null && !IsManual(title);

    public static string ConditionText(PlayerTitleInfo? title)
    {
        if (title == null) return "";
        // Passes the constant, not the title's own text, because the label table is case-sensitive
        // and IsManual is not.
        if (IsManual(title)) return ConditionLabel(ManualCondition);
        return !string.IsNullOrEmpty(title.description) ? title.description : ConditionLabel(title.conditionType);
    }

    public static string ConditionLabel(string? conditionType) =>
        conditionType != null && ConditionLabels.TryGetValue(conditionType, out var label) ? label : "";

    public static bool ShowStageChain(PlayerTitleInfo? title) => title?.stages is { Count: > 1 };

    /// <summary>The stage names in order, reached ones in their rarity colour and the rest grey, joined by grey arrows.</summary>
    public static string StageChain(PlayerTitleInfo? title)
    {
        if (title?.stages == null) return "";
        // Names enter the markup as they are, so the caller must make them plain first, as
        // TitleItem does. Null and unnamed stages are dropped before joining, which leaves no
        // doubled arrows.
        var pieces = title.stages
            .Where(s => s != null && !string.IsNullOrEmpty(s.name))
            .Select(s => "<color=" + (s.reached ? RarityColorHex(s.rarity) : LockedColorHex) + ">" + s.name + "</color>");
        return string.Join("<color=" + LockedColorHex + "> → </color>", pieces);
    }

    /// <summary>Equipped first, then owned, then locked, each group in the order given; missing entries are dropped.</summary>
    public static List<PlayerTitleInfo> SortForDisplay(IEnumerable<PlayerTitleInfo?>? titles) =>
        titles == null ? new() : titles.OfType<PlayerTitleInfo>().OrderBy(SortGroup).ToList();

    public static int SortGroup(PlayerTitleInfo title) => title.equipped ? 0 : title.owned ? 1 : 2;

    /// <summary>
    /// Values past the target give 1 and negative ones 0. Callers check that the target is above
    /// zero, since 0/0 would be NaN, which Math.Clamp lets through.
    /// </summary>
    private static double Ratio(double value, double target) => Math.Clamp((float)(value / target), 0f, 1f);
}
