/*
 * Tests the buy menu's rows without a network or a pointer: which rows can be tapped, what is
 * selected and what the labels say as money, limits and owned gear change. A nested fixture owns a
 * current world, a log capture and a small catalogue, and builds categories from a shared row
 * template. Tests then set state through the category's setters, tap rows by invoking their
 * buttons, and read the rows back. The same category serves as a shop or a loadout, and several
 * tests turn on that difference.
 */
using Code.Entity;
using Code.ItemTypes;
using GameLogic;
using QEX.Engine;
using QEX.Engine.UI;
using QEX.TestSupport;
using UI;
using Xunit;

namespace QEX.Gameplay.Tests.UI;

public sealed class BuyMenuTests
{
    /// <summary>A world with three rifles and three grenades in its catalogue and a row template like the buy menu's.</summary>
    private sealed class Menu : IDisposable
    {
        /// <summary>
        /// Keeps the fixture's world current for the whole test; it is released last, after the log
        /// capture.
        /// </summary>
        private readonly CurrentWorldScope _current;

        public Menu()
        {
            World = new EngineWorld("buy-menu");
            _current = World.MakeCurrent();
            Log = new LogCapture();
            var catalog = ItemTypeManager.Catalog(World);
            ItemTypeManager.GetItemType("ak47", World);
            // Both groups are added as NadeType; what sets them apart in these tests is the
            // category each id is put in.
            foreach (var id in new[] { "r1", "r2", "r3" }) catalog.Add(new NadeType { typeId = id, typeName = id.ToUpperInvariant() });
            foreach (var id in new[] { "n1", "n2", "n3" }) catalog.Add(new NadeType { typeId = id, typeName = id.ToUpperInvariant() });
        }

        public EngineWorld World { get; }
        public LogCapture Log { get; }

        public static Prefab Row { get; } = new("Row", o =>
        {
            RectTransform.Of(o);
            o.AddComponent<Image>();
            o.AddComponent<Button>();
            var row = o.AddComponent<WeaponSelectItem>();
            row.priceText = Child(o, "Price");
            row.countText = Child(o, "Count");
            row.text = Child(o, "Name");
        });

        /// <summary>
        /// A total limit of -1 is what the tests pass when the category as a whole has no cap; each
        /// item still has its own maximum.
        /// </summary>
        public WeaponSelectClass Category(bool singleSlot, int totalLimit, params (string Id, int Price, int Max)[] items)
        {
            var category = new GameObject("Category", World).AddComponent<WeaponSelectClass>();
            category.weaponSelectItemPrefab = Row;
            category.SetTotalLimit(totalLimit);
            category.SetItems(items.Select(i => new ShopItemData { itemId = i.Id, price = i.Price, maxCount = i.Max }).ToList(), singleSlot);
            return category;
        }

        /// <summary>
        /// The object stays inactive until its three rows are assigned, so whatever the component
        /// does on activation finds them in place.
        /// </summary>
        public ArmorCategory Armor()
        {
            var obj = new GameObject("Armor", World);
            obj.SetActive(false);
            var armor = obj.AddComponent<ArmorCategory>();
            armor.armorFullItem = Row.Instantiate(obj.Transform).GetComponent<WeaponSelectItem>();
            armor.armorKevlarItem = Row.Instantiate(obj.Transform).GetComponent<WeaponSelectItem>();
            armor.defuseKitItem = Row.Instantiate(obj.Transform).GetComponent<WeaponSelectItem>();
            obj.SetActive(true);
            return armor;
        }

        public void Dispose()
        {
            Log.Dispose();
            _current.Dispose();
        }

        private static Text Child(GameObject parent, string name)
        {
            var child = new GameObject(name, parent.World);
            child.Transform.SetParent(parent.Transform, worldPositionStays: false);
            return child.AddComponent<Text>();
        }
    }

    /// <summary>
    /// Invokes the button's click event directly, so no layout, raycast or screen position is
    /// involved.
    /// </summary>
    private static void Tap(WeaponSelectItem row) => row.GetComponent<Button>()!.OnClick.Invoke();

    private static bool[] Tappable(WeaponSelectClass category) => category.Items.Select(r => r.Tappable).ToArray();

    [Fact]
    public void A_single_slot_category_swaps_the_selection_and_reports_only_the_new_row()
    {
        using var m = new Menu();
        var primary = m.Category(singleSlot: true, totalLimit: -1, ("r1", 2700, 1), ("r2", 3100, 1), ("r3", 0, 1));
        // Collects every reported selection, so the last entry is the state after the latest tap.
        var reported = new List<List<string>>();
        primary.selectedWeaponsChanged += reported.Add;
        Tap(primary.Items[0]);
        Tap(primary.Items[1]);
        Assert.Equal(["r2"], reported[^1]);
        Assert.Equal((false, true), (primary.Items[0].IsSelected, primary.Items[1].IsSelected));
        // The third item's price is 0, which is shown as the word for free instead of an amount.
        Assert.Equal("免费", primary.Items[2].priceText!.Value);
        // Tapping the selected row again clears it, and the change is reported as an empty list.
        Tap(primary.Items[1]);
        Assert.Empty(reported[^1]);
    }

    [Fact]
    public void A_full_grenade_category_shuts_every_row_in_the_shop_and_leaves_selected_rows_undoable_in_a_loadout()
    {
        using var m = new Menu();
        var nades = m.Category(singleSlot: false, totalLimit: 3, ("n1", 300, 2), ("n2", 200, 1), ("n3", 50, 1));
        // Two counts for three rows leave the third at zero. The total is 2 + 1 = 3, which meets
        // the limit, so "n3" is shut while the chosen rows stay tappable to be undone.
        nades.SetOwnedCounts([2, 1]);
        Assert.Equal(["n1", "n1", "n2"], nades.SelectedWeaponIds);
        Assert.Equal("x2", nades.Items[0].countText!.Value);
        Assert.Equal([true, true, false], Tappable(nades));

        // With 5000 no price can be the obstacle, so the rows shut below because the category is
        // full. Owned items also stop counting as a selection in the shop.
        nades.SetBalance(5000);
        nades.SetShopMode(true);
        Assert.Equal([false, false, false], Tappable(nades));
        Assert.Empty(nades.SelectedWeaponIds);

        nades.SetShopMode(false);
        nades.SetOwnedCounts([2, 1, 0]);
        Assert.Equal([true, true, false], Tappable(nades));
        // "n2" is at its maximum of 1, so the tap takes it back to zero; the total falls to 2 and
        // "n3" opens again.
        Tap(nades.Items[1]);
        Assert.Equal(["n1", "n1"], nades.SelectedWeaponIds);
        Assert.Equal([true, true, true], Tappable(nades));
    }

    [Fact]
    public void A_known_balance_shuts_what_costs_more()
    {
        using var m = new Menu();
        var primary = m.Category(singleSlot: true, totalLimit: -1, ("r1", 2700, 1), ("r2", 3100, 1));
        primary.SetShopMode(true);
        // No balance has been set yet, so price shuts nothing. At 3000 the 2700 row stays open and
        // the 3100 row closes.
        Assert.Equal([true, true], Tappable(primary));
        primary.SetBalance(3000);
        Assert.Equal([true, false], Tappable(primary));
    }

    [Fact]
    public void An_unknown_catalogue_id_is_logged_and_leaves_no_row()
    {
        using var m = new Menu();
        var primary = m.Category(singleSlot: true, totalLimit: -1, ("r1", 100, 1), ("nope", 100, 1), ("r2", 100, 1));
        Assert.Equal(["R1", "R2"], primary.Items.Select(r => r.text!.Value));
        Assert.Contains(m.Log.Lines, l => l.Text.Contains("WeaponSelectItem SetData error: itemType not found for id nope", StringComparison.Ordinal));
        // Counts active children as well as items, so a failed row left visible under the category
        // would be caught.
        Assert.Equal(2, primary.Transform.Children.Count(c => c.GameObject.ActiveSelf));
    }

    [Fact]
    public void Armour_rows_follow_the_money_the_armour_worn_and_the_helmet_price()
    {
        using var m = new Menu();
        var armor = m.Armor();
        // The first, second and third figures are full armour, kevlar alone and the helmet alone,
        // as the checks below show: 600 is short of the 650 for kevlar.
        armor.SetPrices(1000, 650, 350, 400);
        armor.SetBalance(600);
        Assert.False(armor.armorKevlarItem!.Tappable);
        armor.SetBalance(700);
        // Kevlar is now affordable at 700 but already worn intact, so it stays shut, while full
        // armour drops to the helmet's 350.
        armor.SetOwned("armor_kevlar", 100, hasDefuseKit: false);
        Assert.False(armor.armorKevlarItem.Tappable);
        Assert.Equal(("$350", true), (armor.armorFullItem!.priceText!.Value, armor.armorFullItem.Tappable));

        // Wearing the full set marks its row as owned and puts the price back to 1000; the kit's
        // row shuts because one is already held.
        armor.SetOwned("armor_full", 100, hasDefuseKit: true);
        Assert.Equal((1, false), (armor.armorFullItem.Count, armor.armorFullItem.Tappable));
        Assert.Equal(("$1000", false), (armor.armorFullItem.priceText.Value, armor.defuseKitItem!.Tappable));

        // Armour worn down to 0 counts as none: the full row loses its mark, and kevlar at 650 can
        // be bought again with 700.
        armor.SetOwned("armor_full", 0, hasDefuseKit: false);
        Assert.Equal((0, true), (armor.armorFullItem.Count, armor.armorKevlarItem.Tappable));
    }
}
