namespace GameMode.Core;

/// <summary>
/// The shop's armour entries: full armour with helmet (or the helmet alone over full armour) and kevlar,
/// which refills the armour and keeps an owned helmet.
/// </summary>
public static class ArmorBuyRules
{
    public const string ArmorFullId = "armor_full";
    public const string ArmorKevlarId = "armor_kevlar";

    public static bool IsArmorItem(string? itemId) => itemId is ArmorFullId or ArmorKevlarId;

    public static bool TryResolve(string? itemId, int ownedArmor, bool ownedHelmet, int maxArmor, int fullPrice, int kevlarPrice, int helmetPrice, int balance,
        out int price, out int armorValue, out bool hasHelmet, out string? error)
    {
        price = 0;
        armorValue = 0;
        hasHelmet = false;
        error = null;
        switch (itemId)
        {
            case ArmorFullId:
                if (ownedHelmet)
                {
                    error = ownedArmor < maxArmor ? "全甲已受损，请购买半甲回满" : "已拥有全护甲";
                    return false;
                }
                price = ownedArmor < maxArmor ? fullPrice : helmetPrice;
                armorValue = maxArmor;
                hasHelmet = true;
                break;
            case ArmorKevlarId:
                price = kevlarPrice;
                armorValue = maxArmor;
                if (ownedArmor >= maxArmor)
                {
                    error = "护甲已满";
                    return false;
                }
                break;
            default:
                error = "不可购买护甲：" + itemId;
                return false;
        }
        if (balance < price)
        {
            error = ShopValidator.NotEnoughMoney(price, balance);
            return false;
        }
        return true;
    }

    /// <summary>The shop's owned-armour id: none without armour, full with a helmet, kevlar without.</summary>
    public static string? OwnedArmorId(int armor, bool hasHelmet) => armor <= 0 ? null : hasHelmet ? ArmorFullId : ArmorKevlarId;

    /// <summary>A survivor keeps armour and helmet into the next round; a death loses both.</summary>
    public static (int armor, bool hasHelmet) ResolveNextRoundArmor(bool survived, int armor, bool hasHelmet) =>
        survived ? (armor, hasHelmet) : (0, false);
}
