/*
 * Keeps prices, owned armour and balance as three separately pushed states and derives from them
 * what each row shows. SetPrices, SetOwned and SetBalance may come in any order, since each stores
 * its part and ends in ApplyBalance, which works out the full row's price and the affordability of
 * the rows afresh. A click sends the row's id to NetworkUIUpdater and changes nothing here.
 */
using GameLogic;
using QEX.Engine;

namespace UI;

/// <summary>
/// The buy menu's fixed rows: full armour, kevlar alone and the defuse kit. They always buy at once; with
/// kevlar at full strength the full row costs only the helmet.
/// </summary>
public sealed class ArmorCategory : Component
{
    public const string ArmorFullId = "armor_full";
    public const string ArmorKevlarId = "armor_kevlar";
    public const string DefuseKitId = "defuse_kit";

    public WeaponSelectItem? armorFullItem;
    public WeaponSelectItem? armorKevlarItem;
    public WeaponSelectItem? defuseKitItem;

    private int _armorFullPrice = 1000;
    private int _armorKevlarPrice = 650;
    private int _armorHelmetPrice = 350;
    private int _defuseKitPrice = 400;
    private string? _ownedId;
    private int _armorValue;
    private bool _hasDefuseKit;
    /// <summary>
    /// Negative means not yet known: until SetBalance brings zero or more, ApplyBalance leaves the
    /// rows affordable, even owned ones.
    /// </summary>
    private int _balance = -1;

    /// <summary>What the full row costs now: the helmet alone on top of full kevlar.</summary>
    public int EffectiveFullPrice => _ownedId == ArmorKevlarId && _armorValue >= 100 ? _armorHelmetPrice : _armorFullPrice;

    protected override void Awake()
    {
        Setup(armorFullItem, ArmorFullId, _armorFullPrice);
        Setup(armorKevlarItem, ArmorKevlarId, _armorKevlarPrice);
        Setup(defuseKitItem, DefuseKitId, _defuseKitPrice);
    }

    public void SetPrices(int armorFullPrice, int armorKevlarPrice, int armorHelmetPrice, int defuseKitPrice)
    {
        (_armorFullPrice, _armorKevlarPrice, _armorHelmetPrice, _defuseKitPrice) = (armorFullPrice, armorKevlarPrice, armorHelmetPrice, defuseKitPrice);
        armorKevlarItem?.SetPriceText(_armorKevlarPrice);
        defuseKitItem?.SetPriceText(_defuseKitPrice);
        ApplyBalance();
    }

    public void SetOwned(string? armorId, int armorValue, bool hasDefuseKit)
    {
        // An armour id counts as owned only while some armour is left; at 0 the row loses its mark
        // and the full price applies again.
        _ownedId = armorValue > 0 ? armorId : null;
        _armorValue = armorValue;
        _hasDefuseKit = hasDefuseKit;
        armorFullItem?.SetCount(_ownedId == ArmorFullId ? 1 : 0, countMode: false);
        armorKevlarItem?.SetCount(_ownedId == ArmorKevlarId ? 1 : 0, countMode: false);
        defuseKitItem?.SetCount(hasDefuseKit ? 1 : 0, countMode: false);
        ApplyBalance();
    }

    public void SetBalance(int money)
    {
        _balance = money;
        ApplyBalance();
    }

    public void SetDefuseKitVisible(bool visible) => defuseKitItem?.GameObject.SetActive(visible);

    private void Setup(WeaponSelectItem? row, string id, int price)
    {
        if (row == null) return;
        row.SetupFixed(id, price, 1);
        row.onItemClicked += _ => NetworkUIUpdater.InstanceIn(World)?.BuyItem(id);
    }

    /// <summary>
    /// With kevlar at 100 and a balance of 400, the full row costs 350 and can be bought while the
    /// kevlar row cannot. With kevlar at 60 and a balance of 700, the full row costs 1000 and is
    /// out of reach, but kevlar at 650 can be bought again.
    /// </summary>
    private void ApplyBalance()
    {
        armorFullItem?.SetPriceText(EffectiveFullPrice);
        var known = _balance >= 0;
        armorFullItem?.SetAffordable(!known || (_ownedId != ArmorFullId && _balance >= EffectiveFullPrice));
        armorKevlarItem?.SetAffordable(!known || (_armorValue < 100 && _balance >= _armorKevlarPrice));
        defuseKitItem?.SetAffordable(!known || (!_hasDefuseKit && _balance >= _defuseKitPrice));
    }
}
