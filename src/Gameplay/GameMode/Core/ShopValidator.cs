using System.Globalization;
using Code.Entity;

namespace GameMode.Core;

/// <summary>Checks weapon selections and single purchases against a catalogue, the owned items and the balance.</summary>
public static class ShopValidator
{
    public const string MismatchError = "商店数据与购买清单不匹配";
    public const string InvalidCategoryError = "商店类别无效";

    /// <summary>
    /// Grenades, primaries, then secondaries, stopping at the first failure, then the balance against the
    /// total. Armour and the defuse kit are not checked here.
    /// </summary>
    public static bool ValidateSelection(ShopCatalogData? catalog, ShopSelectionData? selection, int balance, out string? error, out int totalCost)
    {
        error = null;
        totalCost = 0;
        if (catalog == null || selection == null)
        {
            error = MismatchError;
            return false;
        }
        if (!ValidateCategory(selection.nade, catalog.nade, "道具", ref totalCost, out error)) return false;
        if (!ValidateCategory(selection.primary, catalog.primary, "主武器", ref totalCost, out error)) return false;
        if (!ValidateCategory(selection.secondary, catalog.secondary, "副武器", ref totalCost, out error)) return false;
        if (balance < totalCost)
        {
            error = NotEnoughMoney(totalCost, balance);
            return false;
        }
        return true;
    }

    /// <summary>
    /// The total limit first, before any id is looked up; then each id must be in the catalogue and within
    /// its own limit. Prices add into <paramref name="totalCost"/>, which stops at int.MaxValue.
    /// </summary>
    public static bool ValidateCategory(IReadOnlyList<string?>? sel, ShopCategoryData? cat, string name, ref int totalCost, out string? error)
    {
        error = null;
        if (sel == null || sel.Count == 0) return true;
        if (cat != null && cat.maxTotalCount >= 0 && cat.maxTotalCount < sel.Count)
        {
            error = string.Format(CultureInfo.InvariantCulture, "{0} 超过可拥有总数（{1}）", name, cat.maxTotalCount);
            return false;
        }
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var id in sel)
        {
            var item = Find(cat?.items, id);
            if (item == null)
            {
                error = name + " 包含不可购买物品：" + id;
                return false;
            }
            totalCost = (int)Math.Min((long)totalCost + item.price, int.MaxValue);
            var count = counts[id!] = counts.GetValueOrDefault(id!) + 1;
            if (count > item.maxCount)
            {
                error = string.Format(CultureInfo.InvariantCulture, "{0} 的 {1} 超过可拥有数量（{2}）", name, id, item.maxCount);
                return false;
            }
        }
        return true;
    }

    public static bool ValidateBuy(IReadOnlyList<ShopItemData?>? items, string? itemId, IReadOnlyList<string?>? owned, int balance, out string? error, out int price) =>
        ValidateBuy(items, itemId, owned, balance, -1, out error, out price);

    /// <summary>
    /// One purchase: the item must be offered and affordable, the category below <paramref name="totalLimit"/>
    /// owned entries (no limit when negative) and the item below its own limit.
    /// </summary>
    public static bool ValidateBuy(IReadOnlyList<ShopItemData?>? items, string? itemId, IReadOnlyList<string?>? owned, int balance, int totalLimit, out string? error, out int price)
    {
        error = null;
        price = 0;
        if (items == null || owned == null)
        {
            error = InvalidCategoryError;
            return false;
        }
        var item = Find(items, itemId);
        if (item == null)
        {
            error = "不可购买物品：" + itemId;
            return false;
        }
        price = item.price;
        if (balance < price)
        {
            error = NotEnoughMoney(price, balance);
            return false;
        }
        if (totalLimit >= 0 && owned.Count >= totalLimit)
        {
            error = string.Format(CultureInfo.InvariantCulture, "该分类已达到可拥有上限（{0}）", totalLimit);
            return false;
        }
        var copies = 0;
        foreach (var ownedId in owned)
            if (ownedId == itemId) copies++;
        if (copies >= item.maxCount)
        {
            error = string.Format(CultureInfo.InvariantCulture, "{0} 已达到可拥有上限（{1}）", itemId, item.maxCount);
            return false;
        }
        return true;
    }

    /// <summary>The shop's balance error, shared by every purchase rule.</summary>
    public static string NotEnoughMoney(int price, int balance) =>
        string.Format(CultureInfo.InvariantCulture, "余额不足，需要 ${0}，当前 ${1}", price, balance);

    private static ShopItemData? Find(IReadOnlyList<ShopItemData?>? items, string? itemId)
    {
        if (items == null || itemId == null) return null;
        foreach (var item in items)
            if (item != null && item.itemId == itemId) return item;
        return null;
    }
}
