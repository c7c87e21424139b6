using Code.Entity;

namespace GameMode.Core;

/// <summary>
/// A partner bot's shopping list, cheapest decisions first: a counter-terrorist's kit, then the best
/// armour it can pay for, then one weapon (a primary, or a pistol when it has neither) picked by index among
/// those it can afford. The money left shrinks with each choice.
/// </summary>
public static class PartnerBotPurchaseCore
{
    private static readonly string[] ArmorIds = { ArmorBuyRules.ArmorFullId, ArmorBuyRules.ArmorKevlarId };

    public static List<string> ChoosePurchases(bool isCt, int money, int ownedArmor, bool hasHelmet, bool hasDefuseKit, bool hasPrimary, bool hasSecondary,
        IReadOnlyList<ShopItemData?>? primary, IReadOnlyList<ShopItemData?>? secondary,
        int armorFullPrice, int armorKevlarPrice, int armorHelmetPrice, int defuseKitPrice, int maxArmor, int primaryIndex, int secondaryIndex)
    {
        var purchases = new List<string>();
        if (isCt && !hasDefuseKit && DefuseKitBuyRules.TryResolve(isCt, money, defuseKitPrice, false, out _))
        {
            purchases.Add(DefuseKitBuyRules.DefuseKitItemId);
            money -= defuseKitPrice;
        }
        foreach (var armorId in ArmorIds)
        {
            if (!ArmorBuyRules.TryResolve(armorId, ownedArmor, hasHelmet, maxArmor, armorFullPrice, armorKevlarPrice, armorHelmetPrice, money, out var price, out _, out _, out _)) continue;
            purchases.Add(armorId);
            money -= price;
            break;
        }
        if (hasPrimary) return purchases;
        var weapon = PickAffordable(primary, money, primaryIndex);
        if (weapon == null && !hasSecondary) weapon = PickAffordable(secondary, money, secondaryIndex);
        if (weapon?.itemId != null) purchases.Add(weapon.itemId);
        return purchases;
    }

    /// <summary>
    /// The item at |index| mod n among the n items priced above 0 and within the money, in list order; null
    /// when there is none. Any index works, int.MinValue included.
    /// </summary>
    public static ShopItemData? PickAffordable(IReadOnlyList<ShopItemData?>? items, int money, int index)
    {
        if (items == null) return null;
        var count = 0;
        foreach (var item in items)
            if (Affordable(item, money)) count++;
        if (count == 0) return null;
        var target = Math.Abs(index % count);
        foreach (var item in items)
        {
            if (!Affordable(item, money)) continue;
            if (target-- == 0) return item;
        }
        return null;
    }

    private static bool Affordable(ShopItemData? item, int money) => item != null && item.price > 0 && item.price <= money;
}
