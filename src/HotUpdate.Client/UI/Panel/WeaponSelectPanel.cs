/*
 * The client side of the buy menu, driven through IShopPanelView: catalogue, prices, owned counts,
 * money and mode are passed on to the three weapon categories and the armour block. Changes in a
 * weapon category come back through selectedWeaponsChanged into _selection. Confirm sends that
 * selection in loadout mode only. Every part is optional, and a missing one is skipped.
 */
using Code.Entity;
using Framework.UI;
using GameLogic;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Panel;

/// <summary>
/// The buy menu: primary and secondary weapons (one of each), grenades and the armour rows. In shop mode a
/// tap buys; in loadout mode taps change the pending selection, which the confirm button submits. The match
/// channel feeds it whether or not it was ever shown.
/// </summary>
public sealed class WeaponSelectPanel : BasePanel, IShopPanelView
{
    public WeaponSelectClass? primaryClass;
    public WeaponSelectClass? secondaryClass;
    public WeaponSelectClass? nadeClass;
    public ArmorCategory? armorCategory;
    public Text? moneyText;
    public Button? closeButton;
    public Button? confirmButton;

    /// <summary>
    /// All four lists exist from the start, so a selection submitted before any tap holds empty
    /// lists rather than nulls. Only the weapon lists are followed here.
    /// </summary>
    private readonly ShopSelectionData _selection = new() { primary = new(), secondary = new(), nade = new(), armor = new() };
    private bool _isShopMode = true;

    public ShopSelectionData Selection => _selection;

    protected override void Awake()
    {
        closeButton?.OnClick.AddListener(() => Show(false));
        confirmButton?.OnClick.AddListener(Confirm);
        // The ids are copied, so the selection does not share a list with the category that
        // reports them.
        Follow(primaryClass, ids => _selection.primary = new List<string?>(ids));
        Follow(secondaryClass, ids => _selection.secondary = new List<string?>(ids));
        Follow(nadeClass, ids => _selection.nade = new List<string?>(ids));
    }

    /// <summary>
    /// Opening goes through the panel manager by name. Hiding is done only while the panel's object
    /// is active, so closing a menu that is not open does nothing.
    /// </summary>
    public void Show(bool show)
    {
        if (PanelManager.InstanceIn(World) is not { } panels) return;
        if (show) panels.ShowPanel(NetworkUIUpdater.ShopPanelName);
        else if (GameObject.ActiveSelf) panels.HidePanel(this);
    }

    /// <summary>
    /// Resets the picks of the weapon categories; catalogue, prices and owned counts are left as
    /// they are.
    /// </summary>
    public void BeginRound()
    {
        primaryClass?.ResetSelection();
        secondaryClass?.ResetSelection();
        nadeClass?.ResetSelection();
    }

    public void SetCatalog(ShopCatalogData catalog)
    {
        SetCategory(primaryClass, catalog.primary, singleSlot: true);
        SetCategory(secondaryClass, catalog.secondary, singleSlot: true);
        SetCategory(nadeClass, catalog.nade, singleSlot: false);
    }

    public void SetArmorPrices(int armorFullPrice, int armorKevlarPrice, int armorHelmetPrice, int defuseKitPrice) =>
        armorCategory?.SetPrices(armorFullPrice, armorKevlarPrice, armorHelmetPrice, defuseKitPrice);

    public void SetOwnedCounts(ShopOwnedData owned)
    {
        primaryClass?.SetOwnedCounts(owned.primary);
        secondaryClass?.SetOwnedCounts(owned.secondary);
        nadeClass?.SetOwnedCounts(owned.nade);
        armorCategory?.SetOwned(owned.armor, owned.armorValue, owned.hasDefuseKit);
    }

    /// <summary>
    /// Every category gets the balance as well as the money text, because each one keeps its own.
    /// </summary>
    public void SetMoney(int money)
    {
        primaryClass?.SetBalance(money);
        secondaryClass?.SetBalance(money);
        nadeClass?.SetBalance(money);
        armorCategory?.SetBalance(money);
        if (moneyText != null) moneyText.Value = GamePlayHudFormat.Money(money);
    }

    /// <summary>
    /// The confirm button is visible only in loadout mode, since a shop tap buys at once and leaves
    /// nothing to submit.
    /// </summary>
    public void SetShopMode(bool isShop)
    {
        _isShopMode = isShop;
        primaryClass?.SetShopMode(isShop);
        secondaryClass?.SetShopMode(isShop);
        nadeClass?.SetShopMode(isShop);
        confirmButton?.GameObject.SetActive(!isShop);
    }

    /// <summary>Loadout mode: sends the pending selection and closes the menu.</summary>
    public void Confirm()
    {
        // In shop mode this only closes the menu.
        if (!_isShopMode) NetworkUIUpdater.InstanceIn(World)?.SubmitWeaponSelect(_selection);
        Show(false);
    }

    /// <summary>
    /// A category missing from the catalogue is still set, with null items and a limit of -1, so an
    /// earlier catalogue does not linger; a given category without a limit also gets -1. singleSlot
    /// is true for primary and secondary, false for grenades.
    /// </summary>
    private static void SetCategory(WeaponSelectClass? category, ShopCategoryData? data, bool singleSlot)
    {
        if (category == null) return;
        category.SetTotalLimit(data?.maxTotalCount ?? -1);
        category.SetItems(data?.items, singleSlot);
    }

    private static void Follow(WeaponSelectClass? category, Action<List<string>> store)
    {
        if (category != null) category.selectedWeaponsChanged += store;
    }
}
