using Code.ApiEntity;

namespace UI.Lobby;

/// <summary>An inventory card's buttons and its lock prompt, from the record, whether it is worn and the local time.</summary>
public static class InventoryItemRules
{
    public const string NotTradeable = "该物品不可交易。";
    public const string TradeRestricted = "该物品被限制交易。";

    public static InventoryItemButtons Buttons(InventoryItemInfo info, bool equipped, DateTime now)
    {
        var locked = EconomyTimeText.IsTimeInFuture(info.lockUntil, now);
        var tradeLocked = EconomyTimeText.IsTimeInFuture(info.tradeLockUntil, now);
        var skin = info.itemType == InventoryPanelCore.SkinType;
        var offerable = info.tradeable && !locked && !equipped && !tradeLocked;
        return new InventoryItemButtons(
            LockIcon: locked || tradeLocked || !info.tradeable,
            Equip: skin && !locked && !equipped,
            Unequip: skin && equipped && !locked,
            Gift: offerable,
            MarketList: offerable,
            Remove: InventoryPanelCore.CanDelete(info, equipped));
    }

    /// <summary>What the lock icon tells: untradeable, or restricted with the lock and trade cool-down ends that apply.</summary>
    public static string LockPrompt(InventoryItemInfo info, DateTime now)
    {
        if (!info.tradeable) return NotTradeable;
        var text = TradeRestricted;
        if (EconomyTimeText.IsTimeInFuture(info.lockUntil, now)) text += "\n\n锁定至：" + EconomyTimeText.FormatDateTime(info.lockUntil);
        if (EconomyTimeText.IsTimeInFuture(info.tradeLockUntil, now)) text += "\n\n交易冷却至：" + EconomyTimeText.FormatDateTime(info.tradeLockUntil);
        return text;
    }
}
