/*
 * Keeps the materials chosen for crafting in a list that only TryAdd extends and only Remove
 * shortens. The first entry fixes the rarity, which TryAdd checks and GetEffectiveRarityFilter
 * reports, so nothing else has to be reset when the list empties. GetNextRarity and BuildMainText
 * are stateless helpers.
 */
using Code;
using Code.ApiEntity;

namespace UI.Lobby;

/// <summary>The crafting selection: up to ten distinct skins of one rarity, in the order chosen.</summary>
public sealed class CraftSkinPanelCore
{
    public const int MaxMaterials = 10;

    public enum AddResult
    {
        Success = 0,
        OverLimit = 1,
        RarityMismatch = 2,
        Duplicate = 3,
    }

    private readonly List<InventoryItemInfo> _materials = new();

    public IReadOnlyList<InventoryItemInfo> Materials => _materials;
    public int Count => _materials.Count;
    public bool IsEmpty => _materials.Count == 0;

    /// <summary>The first material's rarity, which every later one must share; none while empty.</summary>
    public string? SelectedRarity => _materials.Count == 0 ? null : _materials[0].rarity;

    /// <summary>
    /// The first failing check names the result: with ten held, adding one of them again gives
    /// OverLimit, not Duplicate.
    /// </summary>
    public AddResult TryAdd(InventoryItemInfo? skin)
    {
        // A null skin or one without an id is refused as Duplicate, so GetMaterialIds can count on
        // an id for each entry.
        if (skin?.itemUniqueId is not { } id) return AddResult.Duplicate;
        if (_materials.Count >= MaxMaterials) return AddResult.OverLimit;
        if (Contains(id)) return AddResult.Duplicate;
        if (SelectedRarity is { } rarity && !string.Equals(rarity, skin.rarity, StringComparison.Ordinal)) return AddResult.RarityMismatch;
        _materials.Add(skin);
        return AddResult.Success;
    }

    public bool Contains(string? itemUniqueId) => _materials.Exists(m => m.itemUniqueId == itemUniqueId);

    /// <summary>
    /// Taking out the first material makes the second one the rarity's source; taking out the last
    /// one left lifts the restriction. An id not held changes nothing and gives false.
    /// </summary>
    public bool Remove(string? itemUniqueId)
    {
        var index = _materials.FindIndex(m => m.itemUniqueId == itemUniqueId);
        if (index < 0) return false;
        _materials.RemoveAt(index);
        return true;
    }

    public string? GetEffectiveRarityFilter() => SelectedRarity;

    public List<string> GetMaterialIds() => _materials.Select(m => m.itemUniqueId!).ToList();

    /// <summary>The rarity ten materials craft into; none past the top one or for an unknown code.</summary>
    public static string? GetNextRarity(string? rarity) => rarity switch
    {
        RarityColorConfig.MilSpecCode => RarityColorConfig.RestrictedCode,
        RarityColorConfig.RestrictedCode => RarityColorConfig.ClassifiedCode,
        RarityColorConfig.ClassifiedCode => RarityColorConfig.CovertCode,
        RarityColorConfig.CovertCode => RarityColorConfig.RareSpecialCode,
        _ => null,
    };

    public static string BuildMainText(string? typeName, string? skinName, string? wearChinese) => typeName + " | " + skinName + " | " + wearChinese;
}
