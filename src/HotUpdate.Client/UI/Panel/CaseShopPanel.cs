using System.Globalization;
using System.Numerics;
using Code.ApiEntity;
using Manager;
using QEX.Engine.UI;
using UI.Lobby;

namespace UI.Panel;

/// <summary>
/// "CaseShop": the cases on sale (a tap opens the case's contents and its buy button), the player's coins and
/// the day's key-coin videos, and the button that plays a key-coin video through the ad manager.
/// </summary>
public sealed class CaseShopPanel : EconomyPanel
{
    public static readonly Vector2 TileSize = new(300f, 300f);

    private readonly List<CaseShopItem> _tiles = new();

    protected override void Listen(SkinEconomyManager economy, bool on)
    {
        if (on)
        {
            economy.onCaseShopListUpdate += OnCases;
            economy.onCurrencyBalanceUpdate += OnBalance;
        }
        else
        {
            economy.onCaseShopListUpdate -= OnCases;
            economy.onCurrencyBalanceUpdate -= OnBalance;
        }
    }

    protected override void Show(object?[] args)
    {
        if (titleText != null) titleText.Value = "武器箱商店";
        Buttons(("看广告领钥匙币", PlayKeyCoinAd), ("库存", () => ShowPanel("Inventory")), ("关闭", Close));
        if (Economy is { } economy)
        {
            OnCases(economy.CaseShopList);
            OnBalance(economy.CurrencyBalance);
            economy.RefreshCaseShopList();
            economy.RefreshCurrencyBalance();
        }
    }

    private void OnCases(List<CaseInfo> cases)
    {
        if (content == null) return;
        while (_tiles.Count < cases.Count)
        {
            var tile = EconomyCards.CaseTile(content, "Case" + _tiles.Count.ToString(CultureInfo.InvariantCulture), TileSize);
            RectTransform.Of(tile.GameObject).AnchoredPosition = new Vector2(_tiles.Count % 5 * (TileSize.X + 20f), -(_tiles.Count / 5) * (TileSize.Y + 20f));
            _tiles.Add(tile);
        }
        for (var i = 0; i < _tiles.Count; i++)
        {
            _tiles[i].GameObject.SetActive(i < cases.Count && cases[i] != null);
            if (i < cases.Count && cases[i] != null) _tiles[i].SetData(cases[i], c => ShowPanel("CaseDetail", c));
        }
    }

    private void OnBalance(CurrencyBalanceInfo? balance) => SetStatus(BalanceText(balance));

    /// <summary>The coins, and the day's key-coin videos when the backend counts them.</summary>
    public static string BalanceText(CurrencyBalanceInfo? balance)
    {
        if (balance == null) return "";
        var text = string.Format(CultureInfo.InvariantCulture, "箱币 {0}    钥匙币 {1}", balance.caseCoin, balance.keyCoin);
        if (balance is { todayKeyAdCount: { } watched, maxKeyAdPerDay: { } max }) text += string.Format(CultureInfo.InvariantCulture, "    今日广告 {0}/{1}", watched, max);
        return text;
    }

    /// <summary>The ad manager decides whether a video loads or shows; the backend grants the key coin once it has played out.</summary>
    private void PlayKeyCoinAd() => AdsManager.InstanceIn(World)?.PlayKeyCoinRewardVideoAd();
}
