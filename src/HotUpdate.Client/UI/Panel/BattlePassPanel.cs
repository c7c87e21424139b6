/*
 * Shows the battle pass rewards as a grid of tiles. Each show sets the title and close button,
 * then asks the backend for the pass; the tiles change only when the reply reaches OnPass. Tiles
 * are created as needed, kept between shows and hidden when a smaller pass needs fewer.
 */
using System.Globalization;
using System.Numerics;
using Code.ApiEntity;
using Code.WebsocketApi;
using Manager;
using QEX.Engine.UI;
using UI.Lobby;

namespace UI.Panel;

/// <summary>"BattlePass": the pass's skins in level order, each with the level it needs (the first level's marked).</summary>
public sealed class BattlePassPanel : EconomyPanel
{
    public const int MaxShown = 14;
    public static readonly Vector2 TileSize = new(230f, 200f);

    private readonly List<BattlePassSkinItem> _tiles = new();

    protected override void Listen(SkinEconomyManager economy, bool on) { }

    protected override void Show(object?[] args)
    {
        if (titleText != null) titleText.Value = "战令";
        Buttons(("关闭", Close));
        SetStatus("");
        BattlePassApi.GetBattlePassSkins(OnPass);
    }

    /// <summary>The pass as the backend sent it: one level per skin, from level 1.</summary>
    public void OnPass(BattlePassSkins? pass)
    {
        // The reply can come after the panel is gone, so that is checked before any tile is
        // touched.
        if (content == null || !IsAlive) return;
        var skins = pass?.skins ?? [];
        var shown = Math.Min(skins.Count, MaxShown);
        while (_tiles.Count < shown)
        {
            var tile = EconomyCards.PassTile(content, "Reward" + _tiles.Count.ToString(CultureInfo.InvariantCulture), TileSize);
            // Seven tiles to a row: index 8 is column 1, row 1, at (244, -214).
            RectTransform.Of(tile.GameObject).AnchoredPosition = new Vector2(_tiles.Count % 7 * (TileSize.X + 14f), -(_tiles.Count / 7) * (TileSize.Y + 14f));
            _tiles.Add(tile);
        }
        for (var i = 0; i < _tiles.Count; i++)
        {
            _tiles[i].GameObject.SetActive(i < shown);
            if (i < shown) _tiles[i].SetData(skins[i], i + 1);
        }
        SetStatus(pass == null ? "" : "每级所需经验 " + EconomyText.Number(pass.expPerLevel));
    }
}
