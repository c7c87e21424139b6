/*
 * Shows one inventory item as a large card with a text block below the same title each time. Show
 * reads the item from the first argument, reuses a single card across shows and takes the text
 * from Details. Details is static and gets the current time from its caller, so its result does
 * not depend on the panel's state.
 */
using System.Numerics;
using Code;
using Code.ApiEntity;
using Manager;
using QEX.Engine.UI;
using UI.Lobby;

namespace UI.Panel;

/// <summary>"SkinDetail": one item large with its wear mask, and its rarity, wear, acquisition and trade state.</summary>
public sealed class SkinDetailPanel : EconomyPanel
{
    public Text? detailText;

    private InventoryItem? _card;

    protected override void Listen(SkinEconomyManager economy, bool on) { }

    protected override void Show(object?[] args)
    {
        var item = args.Length > 0 ? args[0] as InventoryItemInfo : null;
        if (titleText != null) titleText.Value = "物品详情";
        // Made on the first show that has a content parent, then kept; later shows only put new
        // data into it.
        if (_card == null && content != null)
        {
            _card = EconomyCards.InventoryCard(content, "Card", new Vector2(520f, 480f), withActions: false);
            RectTransform.Of(_card.GameObject).AnchoredPosition = new Vector2(40f, -40f);
        }
        if (item != null && _card != null)
        {
            _card.SetData(item, null, null, null, null, null, null);
            EconomyCards.FitPictures(_card);
        }
        if (detailText != null) detailText.Value = item == null ? "" : Details(item, DateTime.Now);
        Buttons(("关闭", Close));
    }

    /// <summary>The item's rarity (in its colour), wear, when it was acquired and whether it may be traded.</summary>
    public static string Details(InventoryItemInfo item, DateTime now)
    {
        var lines = new List<string> { "稀有度：" + RarityColorConfig.GetRichText(item.rarity) };
        // Only skins get a wear line, and the number follows the level only when the item has one.
        if (item.itemType == InventoryPanelCore.SkinType)
            lines.Add("磨损：" + RarityColorConfig.WearLevelToChinese(item.wearLevel) + (item.wearValue.HasValue ? "  " + EconomyText.Wear(item.wearValue) : ""));
        if (!string.IsNullOrEmpty(item.acquireTime)) lines.Add("获得时间：" + EconomyTimeText.FormatDateTime(item.acquireTime));
        // Any one of three conditions restricts the item: a tradeable item whose lockUntil is
        // tomorrow still shows the lock prompt instead of 可交易.
        var restricted = !item.tradeable || EconomyTimeText.IsTimeInFuture(item.lockUntil, now) || EconomyTimeText.IsTimeInFuture(item.tradeLockUntil, now);
        lines.Add(restricted ? InventoryItemRules.LockPrompt(item, now) : "可交易");
        return string.Join('\n', lines);
    }
}
