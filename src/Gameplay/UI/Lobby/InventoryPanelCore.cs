using Code;
using Code.ApiEntity;

namespace UI.Lobby;

/// <summary>The inventory's equipped and deletion rules and its filter indices (index 0 of every filter means all).</summary>
public static class InventoryPanelCore
{
    public const string SkinType = "SKIN";

    public static readonly IReadOnlyList<string> RarityFilterOrder =
    [
        RarityColorConfig.MilSpecCode, RarityColorConfig.RestrictedCode, RarityColorConfig.ClassifiedCode,
        RarityColorConfig.CovertCode, RarityColorConfig.RareSpecialCode,
    ];

    public static readonly IReadOnlyList<string?> TradeableFilterOrder = [null, "true", "false"];

    public static bool IsEquipped(InventoryItemInfo? info, IReadOnlyDictionary<string, EquippedSkinInfo>? skinConfig) =>
        info != null && !string.IsNullOrEmpty(info.weaponType) && skinConfig != null
        && skinConfig.TryGetValue(info.weaponType, out var equipped) && equipped != null && equipped.itemUniqueId == info.itemUniqueId;

    /// <summary>Only an untradeable skin that is not worn may be deleted; locks do not matter.</summary>
    public static bool CanDelete(InventoryItemInfo? info, bool isEquipped) => info is { itemType: SkinType, tradeable: false } && !isEquipped;

    public static string? RarityFromIndex(int index) => index >= 1 && index <= RarityFilterOrder.Count ? RarityFilterOrder[index - 1] : null;

    public static string? TradeableFromIndex(int index) => index >= 0 && index < TradeableFilterOrder.Count ? TradeableFilterOrder[index] : null;

    public static string? WeaponTypeFromIndex(int index, IReadOnlyList<string>? typeIds) =>
        typeIds != null && index >= 1 && index <= typeIds.Count ? typeIds[index - 1] : null;
}
