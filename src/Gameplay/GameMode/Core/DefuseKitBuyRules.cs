/*
 * Decides whether a defuse kit may be bought, reporting the first failed rule as the error; it
 * only judges, so the caller takes the money and hands over the kit.
 */
namespace GameMode.Core;

/// <summary>The defuse kit: counter-terrorists only, one at a time.</summary>
public static class DefuseKitBuyRules
{
    public const string DefuseKitItemId = "defuse_kit";
    public const int DefaultPrice = 400;

    public static bool IsDefuseKitItem(string? itemId) => itemId == DefuseKitItemId;

    public static bool TryResolve(bool isCt, int balance, int price, bool alreadyOwned, out string? error)
    {
        // The order picks the message: a terrorist short of money is told about the side, not the
        // balance.
        error = null;
        if (!isCt) error = "只有反恐精英可以购买拆弹器";
        else if (alreadyOwned) error = "已拥有拆弹器";
        else if (balance < price) error = ShopValidator.NotEnoughMoney(price, balance);
        return error == null;
    }
}
