/*
 * Lets the player trade a full set of same-rarity skins for a crafted one. The core holds the
 * chosen materials and their rarity; _owned holds the skins from the last inventory received. Row
 * taps go through MoveIn and Remove, which change the core, ask for a new inventory when the
 * rarity filter starts or ends, and call Redraw. Replies arrive as events in OnInventory and
 * OnCrafted. Redraw refreshes both columns, the status line and the buttons from that state, so a
 * change to it must be followed by Redraw.
 */
using System.Globalization;
using System.Numerics;
using Code;
using Code.ApiEntity;
using Manager;
using QEX.Engine.UI;
using UI.Lobby;

namespace UI.Panel;

/// <summary>
/// "CraftSkin": the player's skins on the left (of the chosen rarity once one is picked), the ten chosen
/// materials on the right, and crafting them into one skin of the next rarity.
/// </summary>
public sealed class CraftSkinPanel : EconomyPanel
{
    public const int LeftRows = 14;
    public static readonly Vector2 RowSize = new(620f, 48f);

    private readonly CraftSkinPanelCore _core = new();
    private readonly List<CraftSkinItem> _left = new();
    private readonly List<CraftSkinItem> _right = new();
    private List<InventoryItemInfo> _owned = new();
    private string _notice = "";

    public CraftSkinPanelCore Core => _core;

    protected override void Listen(SkinEconomyManager economy, bool on)
    {
        if (on)
        {
            economy.onInventoryUpdate += OnInventory;
            economy.onCraftResult += OnCrafted;
        }
        else
        {
            economy.onInventoryUpdate -= OnInventory;
            economy.onCraftResult -= OnCrafted;
        }
    }

    protected override void Show(object?[] args)
    {
        if (titleText != null) titleText.Value = "皮肤合成";
        EnsureRows();
        // The answer comes through OnInventory; the Redraw below doesn't wait for it and shows the
        // skins and materials already held.
        Query();
        Redraw();
    }

    private void OnInventory(List<InventoryItemInfo> items, int _)
    {
        // A null item fails the type test too, so Redraw can read the entries without checking
        // them.
        _owned = items.Where(i => i?.itemType == InventoryPanelCore.SkinType).ToList();
        Redraw();
    }

    private void OnCrafted(InventoryItemInfo? item)
    {
        // Without a crafted item the chosen materials stay as they are.
        if (item == null) return;
        while (!_core.IsEmpty) _core.Remove(_core.Materials[0].itemUniqueId);
        _notice = "合成获得：" + RarityColorConfig.GetChineseName(item.rarity) + " " + EconomyText.Safe(item.configName ?? item.clientId);
        // The repeat after crafting kept the materials' rarity; with none chosen every skin is listed again.
        Query();
        Redraw();
    }

    private void Query() => Economy?.RefreshInventory(InventoryPanelCore.SkinType, _core.GetEffectiveRarityFilter(), null, null, 0, SkinEconomyManager.DefaultInventorySize);

    private void MoveIn(InventoryItemInfo item)
    {
        // Read before TryAdd, which may add the item and so hide that it was the first.
        var wasEmpty = _core.IsEmpty;
        switch (_core.TryAdd(item))
        {
            case CraftSkinPanelCore.AddResult.OverLimit:
                _notice = "最多放入 " + CraftSkinPanelCore.MaxMaterials.ToString(CultureInfo.InvariantCulture) + " 件材料";
                Redraw();
                return;
            case CraftSkinPanelCore.AddResult.RarityMismatch:
                _notice = "材料的稀有度必须相同";
                Redraw();
                return;
            case CraftSkinPanelCore.AddResult.Duplicate:
                return;
        }
        _notice = "";
        // The first material fixes the rarity: the list shows only skins of it from now on.
        if (wasEmpty) Query();
        Redraw();
    }

    private void Remove(InventoryItemInfo item)
    {
        _core.Remove(item.itemUniqueId);
        // Taking out the last material lifts the rarity filter, so the full list is asked for
        // again.
        if (_core.IsEmpty) Query();
        Redraw();
    }

    private void Craft()
    {
        if (_core.Count != CraftSkinPanelCore.MaxMaterials) return;
        Economy?.CraftSkin(_core.GetMaterialIds());
    }

    private void Redraw()
    {
        // Filtered here as well as in the query, because _owned can still hold other rarities
        // until the new list arrives; no more than LeftRows skins are shown.
        var candidates = _owned.Where(i => _core.SelectedRarity == null || i.rarity == _core.SelectedRarity).Take(LeftRows).ToList();
        for (var i = 0; i < _left.Count; i++)
        {
            _left[i].GameObject.SetActive(i < candidates.Count);
            // A skin already chosen stays on the left but isn't offered for moving in again.
            if (i < candidates.Count) _left[i].SetData(candidates[i], isLeft: true, showMoveIn: !_core.Contains(candidates[i].itemUniqueId), MoveIn, Remove);
        }
        for (var i = 0; i < _right.Count; i++)
        {
            _right[i].GameObject.SetActive(i < _core.Count);
            if (i < _core.Count) _right[i].SetData(_core.Materials[i], isLeft: false, showMoveIn: false, MoveIn, Remove);
        }
        // With no next rarity the arrow part of the status is left out.
        var next = CraftSkinPanelCore.GetNextRarity(_core.SelectedRarity);
        SetStatus(string.Format(CultureInfo.InvariantCulture, "已选 {0}/{1}", _core.Count, CraftSkinPanelCore.MaxMaterials)
            + (next == null ? "" : "  →  " + RarityColorConfig.GetChineseName(next)) + (_notice.Length == 0 ? "" : "    " + _notice));
        Buttons(_core.Count == CraftSkinPanelCore.MaxMaterials ? [("合成", Craft), ("关闭", Close)] : [("关闭", Close)]);
    }

    private void EnsureRows()
    {
        // The rows are built once; a filled left column means both exist.
        if (content == null || _left.Count > 0) return;
        for (var i = 0; i < LeftRows; i++) _left.Add(Row("Left", i, 0f));
        for (var i = 0; i < CraftSkinPanelCore.MaxMaterials; i++) _right.Add(Row("Right", i, RowSize.X + 40f));
    }

    private CraftSkinItem Row(string side, int index, float x)
    {
        var row = EconomyCards.CraftRow(content!, side + index.ToString(CultureInfo.InvariantCulture), RowSize);
        // Rows step down by 52, so index 3 sits at y -156; the right column starts at x 660.
        RectTransform.Of(row.GameObject).AnchoredPosition = new Vector2(x, -index * (RowSize.Y + 4f));
        row.GameObject.SetActive(false);
        return row;
    }
}
