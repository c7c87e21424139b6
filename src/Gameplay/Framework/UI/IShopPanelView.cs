using Code.Entity;

namespace Framework.UI;

/// <summary>
/// The buy menu ("WeaponSelect", a panel of the client hot-update assembly) as the match interface channel
/// drives it. Every call must work on a panel that is inactive and was never shown.
/// </summary>
public interface IShopPanelView
{
    void Show(bool show);

    /// <summary>A buy round starts; a show follows.</summary>
    void BeginRound();

    void SetCatalog(ShopCatalogData catalog);

    void SetArmorPrices(int armorFullPrice, int armorKevlarPrice, int armorHelmetPrice, int defuseKitPrice);

    void SetOwnedCounts(ShopOwnedData owned);

    void SetMoney(int money);

    void SetShopMode(bool isShop);
}
