using System.Globalization;

namespace QEX.DevBackend;

/// <summary>
/// The development accounts, each a store account bound to a game account of the same name: dev1 first, whose
/// friends dev3 and dev4 (ids above 2^31) sell on the market and dev5 asks to be its friend; dev2 is nobody's
/// friend yet, so two players can become friends by code. A fresh state gives dev1 coins, a case and skins in
/// every state an inventory card shows (free, trade-locked, locked, untradeable, equipped, ten of one rarity to
/// craft), and the granted title "DEVELOPER", worn.
/// </summary>
public static class DevAccounts
{
    public static readonly IReadOnlyList<(string Username, long Id, string Nickname)> All =
    [
        ("dev1", 1001, "开发者一"),
        ("dev2", 1002, "开发者二"),
        ("dev3", 2_147_483_659, "远方的朋友"),
        ("dev4", 4_294_967_311, "市场商人"),
        ("dev5", 1005, "新来的"),
    ];

    public static string First => All[0].Username;

    /// <summary>Adds the accounts with the password; what a fresh state gives them is given only once.</summary>
    public static void Seed(DevBackendServer server, string password)
    {
        var fresh = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (username, id, nickname) in All)
        {
            lock (server.State.Gate)
                if (server.State.ProfileByUsername(username) == null) fresh.Add(username);
            server.Accounts.AddAccount(username, password, nickname, id: id);
            server.Accounts.Bind(server.StoreAccounts.AddAccount(username, password), username);
        }
        lock (server.State.Gate)
        {
            var rules = server.Economy.Rules;
            var now = server.State.Now;
            PlayerProfile P(int index) => server.State.Profile(All[index].Id)!;
            OwnedItem Give(PlayerProfile player, long skinId, bool tradeable = true) => rules.Grant(player, EconomyCatalogue.Skin(skinId)!, tradeable);
            if (fresh.Contains("dev1"))
            {
                var dev1 = P(0);
                (dev1.CaseCoin, dev1.KeyCoin) = (1000, 5);
                Require(rules.BuyCase(dev1, 1));
                dev1.CaseCoin = 1000;
                Give(dev1, 101);
                Give(dev1, 105).TradeLockUntil = now + rules.Tuning.TradeLock;
                Give(dev1, 106).LockUntil = now + TimeSpan.FromDays(1);
                Give(dev1, 104, tradeable: false);
                Require(rules.Equip(dev1, Give(dev1, 102, tradeable: false).UniqueId));
                for (var i = 0; i < rules.Tuning.CraftCount; i++) Give(dev1, 103);
                dev1.ManualTitles.Add("DEVELOPER");
                TitleRules.Refresh(dev1, now);
                Require(TitleRules.Equip(dev1, "DEVELOPER"));
                foreach (var friend in new[] { P(2), P(3) })
                {
                    dev1.Friends[friend.Id] = now;
                    friend.Friends[dev1.Id] = now;
                }
            }
            if (fresh.Contains("dev2")) (P(1).CaseCoin, P(1).KeyCoin) = (500, 2);
            foreach (var (seller, skinId, price) in new[] { (2, 107L, 800), (2, 108L, 5000), (3, 201L, 60), (3, 205L, 450) })
                if (fresh.Contains(All[seller].Username)) Require(rules.MarketList(P(seller), Give(P(seller), skinId).UniqueId, price));
            if (fresh.Contains("dev5")) Require(new FriendRules(server.State).Request(P(4), P(0)));
            server.State.Save();
        }
    }

    private static void Require(string? refusal)
    {
        if (refusal != null) throw new InvalidOperationException("Seeding the development accounts was refused: " + refusal);
    }

    /// <summary>The accounts' password for the console when none was configured.</summary>
    public static string Describe(string password) =>
        string.Format(CultureInfo.InvariantCulture, "Development accounts {0} (store and game), password {1}", string.Join(", ", All.Select(a => a.Username)), password);
}
