/*
 * Binds the economy's command names to EconomyRules and turns the results into pushes for the
 * game. Register gives the host one handler per name; a handler reads its arguments by position,
 * calls a rule and stops when RefuseIf reports a refusal. After a success it pushes fresh data,
 * shaped by EconomyViews, to the caller or to the other player concerned. The rule has to run
 * before the pushes, because they read the state it has just changed.
 */
using System.Globalization;

namespace QEX.DevBackend;

/// <summary>
/// The economy's commands: balance, case shop, buying and unboxing, crafting, the inventory with its filters and
/// pages, equipping, deletion, gifts and the market. Data goes out as the pushes the game listens to, before the
/// acknowledgement.
/// </summary>
public sealed class EconomyCommands(EconomyRules rules)
{
    public EconomyRules Rules { get; } = rules;

    public void Register(LobbyCommandHost host)
    {
        // Handlers that only read the state are added with changes: false; one that alters
        // players, gifts or listings must leave that argument out.
        host.Add("GetCurrencyBalance", c => PushBalance(c, c.Player.Id), changes: false);
        host.Add("GetCaseShopList", c => c.PushSelf("ResponseCaseShopList", CommandContext.Json(EconomyCatalogue.Cases.Select(EconomyViews.Case))), changes: false);
        host.Add("BuyCase", c =>
        {
            if (c.RefuseIf(Rules.BuyCase(c.Player, c.Args.Long(0)))) return;
            PushBalance(c, c.Player.Id);
        });
        host.Add("UnboxCase", c =>
        {
            // A null refusal means that both out items are set, so the ! marks below hold. After a
            // refusal the skin is null and the case may be.
            if (c.RefuseIf(Rules.Unbox(c.Player, c.Args.Text(0), out var skin, out var shopCase))) return;
            // The balances are read after the rule has taken its payment: a player with 5 key
            // coins who opens a case costing 1 is told 4.
            c.PushSelf("UnboxResult", CommandContext.Json(new
            {
                skinItem = EconomyViews.Item(skin!),
                caseItem = EconomyViews.Item(shopCase!),
                caseCoinBalance = c.Player.CaseCoin,
                keyCoinBalance = c.Player.KeyCoin,
            }));
            PushBalance(c, c.Player.Id);
            // Raised last, so a subscriber finds the case gone, the skin in the inventory and
            // UnboxCount already raised.
            Unboxed?.Invoke(c);
        });
        host.Add("CraftSkin", c =>
        {
            if (c.RefuseIf(Rules.Craft(c.Player, c.Args.Json<List<string>>(0), out var crafted))) return;
            c.PushSelf("CraftResult", CommandContext.Json(EconomyViews.Item(crafted!)));
        });
        host.Add("GetInventory", c =>
        {
            var query = new InventoryQuery(c.Args.Text(0), c.Args.Text(1), c.Args.Text(2), c.Args.Text(3), c.Args.Int(4), c.Args.Int(5));
            if (c.RefuseIf(Rules.Inventory(c.Player, query, out var page, out var totalPages))) return;
            c.PushSelf("UpdateInventory", CommandContext.Json(page.Select(EconomyViews.Item)), Number(totalPages));
        }, changes: false);
        host.Add("EquipSkin", c =>
        {
            if (c.RefuseIf(Rules.Equip(c.Player, c.Args.Text(0)))) return;
            c.PushSelf("UpdateSkinConfig", CommandContext.Json(EconomyViews.SkinConfig(c.Player)));
        });
        host.Add("UnequipSkin", c =>
        {
            if (c.RefuseIf(Rules.Unequip(c.Player, c.Args.Text(0)))) return;
            c.PushSelf("UpdateSkinConfig", CommandContext.Json(EconomyViews.SkinConfig(c.Player)));
        });
        host.Add("DeleteInventoryItem", c => c.RefuseIf(Rules.Delete(c.Player, c.Args.Text(0))));
        host.Add("GiftSend", c =>
        {
            var target = c.Args.Long(1);
            if (c.RefuseIf(Rules.GiftSend(c.Player, c.Args.Text(0), target))) return;
            // GiftSend refuses a missing target, so Value is present here. The push goes to the
            // receiver, whose pending list has grown.
            PushGifts(c, target!.Value);
        });
        host.Add("GiftResolve", c =>
        {
            if (c.RefuseIf(Rules.GiftResolve(c.Player, c.Args.Long(0), c.Args.Bool(1), out _))) return;
            PushGifts(c, c.Player.Id);
        });
        // Not marked as read-only, because listing the pending gifts first returns expired ones to
        // their senders.
        host.Add("GetPendingGifts", c => PushGifts(c, c.Player.Id));
        host.Add("MarketList", c => c.RefuseIf(Rules.MarketList(c.Player, c.Args.Text(0), c.Args.Int(1))));
        host.Add("MarketDelist", c => c.RefuseIf(Rules.MarketDelist(c.Player, c.Args.Text(0))));
        host.Add("MarketBuy", c =>
        {
            if (c.RefuseIf(Rules.MarketBuy(c.Player, c.Args.Text(0), out var bought))) return;
            PushBalance(c, c.Player.Id);
            // The seller's coins changed as well, so the seller gets a balance push besides the
            // buyer.
            PushBalance(c, bought!.SellerId);
        });
        host.Add("GetMarketListings", c =>
        {
            var query = new MarketQuery(c.Args.Text(0), c.Args.Text(1), c.Args.Text(2), c.Args.Text(3), c.Args.Text(4), c.Args.Text(5), c.Args.Text(6), c.Args.Int(7), c.Args.Int(8));
            // The null seller id searches the listings of all players.
            if (c.RefuseIf(Rules.SearchMarket(query, null, out var page, out var totalPages))) return;
            c.PushSelf("ResponseMarketListings", CommandContext.Json(page.Select(l => EconomyViews.Listing(l, c.Store.State))), Number(totalPages));
        }, changes: false);
        host.Add("GetMyMarketListings", c =>
        {
            var query = new MarketQuery(null, null, c.Args.Text(0), null, null, c.Args.Text(1), c.Args.Text(2), c.Args.Int(3), c.Args.Int(4));
            // The caller's own id limits the search to their listings; the nulls in the query
            // leave those filters out.
            if (c.RefuseIf(Rules.SearchMarket(query, c.Player.Id, out var page, out var totalPages))) return;
            c.PushSelf("UpdateMyMarketList", CommandContext.Json(page.Select(l => EconomyViews.Listing(l, c.Store.State))), Number(totalPages));
        }, changes: false);
        // Answers with a reply instead of a push. With an allowance of 5 and 2 ads watched today
        // it says 3; for an ad type other than the key-coin one it says 0.
        host.Add("HowManyMoreAdsCanView", c =>
            c.Reply(c.Args.Int(0) == KeyCoinAdType ? Rules.Tuning.MaxKeyAdPerDay - Rules.TodayKeyAdCount(c.Player) : 0), changes: false);
    }

    /// <summary>The ad type "HowManyMoreAdsCanView" counts: the key-coin video.</summary>
    public const int KeyCoinAdType = 1;

    /// <summary>Raised after a case was opened, while the lock is held (the titles count unboxings).</summary>
    public event Action<CommandContext>? Unboxed;

    /// <summary>
    /// Takes an id instead of a profile so that it also serves another player, such as a seller.
    /// Without a profile for the id nothing is pushed.
    /// </summary>
    public void PushBalance(CommandContext context, long playerId)
    {
        if (context.Store.Profile(playerId) is { } player)
            context.PushTo(playerId, "UpdateCurrencyBalance", CommandContext.Json(Rules.Balance(player)));
    }

    /// <summary>
    /// Sends the whole pending list, not just the change. PendingGifts expires old gifts first, so
    /// this push can itself alter the state.
    /// </summary>
    private void PushGifts(CommandContext context, long playerId)
    {
        if (context.Store.Profile(playerId) is { } player)
            context.PushTo(playerId, "UpdatePendingGifts", CommandContext.Json(Rules.PendingGifts(player).Select(g => EconomyViews.Gift(g, context.Store.State))));
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
