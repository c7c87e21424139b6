/*
 * Shows one case's skins and lets the player buy or open it. The first show argument decides the
 * mode: a shop case gets a buy button, an owned item an open button, and anything else only a
 * close button. Buying and opening go through the economy manager; the unbox result comes back by
 * event to OnUnboxed, which swaps the icon, reveals the result tile and replaces the buttons. Skin
 * tiles and the result tile are reused between shows.
 */
using System.Globalization;
using System.Numerics;
using Code;
using Code.ApiEntity;
using Code.HotUpdate;
using Manager;
using QEX.Engine;
using QEX.Engine.UI;
using UI.Lobby;

namespace UI.Panel;

/// <summary>
/// "CaseDetail": a case's skins, the special prize hidden; a case of the shop can be bought, one of the
/// inventory opened, and the unboxed skin is shown under the open case's icon.
/// </summary>
public sealed class CaseDetailPanel : EconomyPanel
{
    public static readonly Vector2 TileSize = new(200f, 180f);

    public Image? caseIcon;
    public Transform? resultHolder;

    private SkinItem? _result;

    private readonly List<SkinItem> _tiles = new();
    private readonly RepeatTapGuard _spend = new();
    private string? _clientId;

    protected override void Listen(SkinEconomyManager economy, bool on)
    {
        if (on) economy.onUnboxResult += OnUnboxed;
        else economy.onUnboxResult -= OnUnboxed;
    }

    protected override void Show(object?[] args)
    {
        var shopCase = args.Length > 0 ? args[0] as CaseInfo : null;
        var owned = args.Length > 0 ? args[0] as InventoryItemInfo : null;
        // Kept for OnUnboxed, which loads the opened icon of the same case.
        _clientId = shopCase?.clientId ?? owned?.clientId;
        _spend.Reset();
        if (titleText != null) titleText.Value = EconomyText.Safe(shopCase?.name ?? owned?.configName);
        SetIcon(opened: false);
        // The result tile is made once, then hidden on each show so that an earlier prize isn't
        // seen before a new opening.
        if (_result == null && resultHolder != null) _result = EconomyCards.SkinTile(resultHolder, "Result", new Vector2(300f, 260f));
        _result?.GameObject.SetActive(false);
        FillSkins(shopCase?.skins ?? owned?.containedSkins ?? []);
        SetStatus("");
        if (shopCase != null)
            Buttons(("购买（" + EconomyText.Number(shopCase.price) + " 箱币）", () => Spend(() => Economy?.BuyCase(shopCase.caseConfigId))), ("关闭", Close));
        else if (owned != null)
            Buttons(("开箱（" + EconomyText.Number(owned.openPrice ?? 0) + " 钥匙币）", () => Spend(() => Economy?.UnboxCase(owned.itemUniqueId))), ("关闭", Close));
        else Buttons(("关闭", Close));
    }

    private void Spend(Action request)
    {
        // Unscaled time keeps the guard independent of the game's time scale; a refused tap sends
        // no request.
        if (_spend.TryTap(World.Time.UnscaledTimeAsDouble)) request();
    }

    private void OnUnboxed(UnboxResultInfo? unboxed)
    {
        // A result without a skin changes nothing, so the open button stays.
        if (unboxed?.skinItem is not { } skin) return;
        SetIcon(opened: true);
        if (_result != null)
        {
            _result.GameObject.SetActive(true);
            _result.SetData(unboxed);
            EconomyCards.FitPictures(_result);
        }
        SetStatus("开出：" + RarityColorConfig.GetChineseName(skin.rarity) + " " + (skin.configName ?? skin.clientId) + "    钥匙币 " + EconomyText.Number(unboxed.keyCoinBalance));
        Buttons(("库存", () => ShowPanel("Inventory")), ("关闭", Close));
    }

    private void SetIcon(bool opened)
    {
        // When no icon loads, the sprite already shown is kept.
        if (caseIcon != null && CaseIconLoader.Load(_clientId, opened) is { } icon) caseIcon.Sprite = icon;
    }

    private void FillSkins(List<CaseContainedSkinInfo> skins)
    {
        if (content == null) return;
        while (_tiles.Count < skins.Count)
        {
            var tile = EconomyCards.SkinTile(content, "Skin" + _tiles.Count.ToString(CultureInfo.InvariantCulture), TileSize);
            // Five tiles to a row: index 7 is column 2, row 1, at (424, -192).
            RectTransform.Of(tile.GameObject).AnchoredPosition = new Vector2(_tiles.Count % 5 * (TileSize.X + 12f), -(_tiles.Count / 5) * (TileSize.Y + 12f));
            _tiles.Add(tile);
        }
        for (var i = 0; i < _tiles.Count; i++)
        {
            // Tiles past the end of the list, and those for null entries, are hidden.
            var skin = i < skins.Count ? skins[i] : null;
            _tiles[i].GameObject.SetActive(skin != null);
            if (skin == null) continue;
            // The top prize stays a surprise until it drops.
            if (skin.rarity == RarityColorConfig.RareSpecialCode) _tiles[i].SetRareSpecial();
            else _tiles[i].SetData(skin);
            EconomyCards.FitPictures(_tiles[i]);
        }
    }
}
