/*
 * Shows one inventory skin as a row of the crafting panel and routes its two buttons to the
 * callbacks given with it. SetData stores the item and callbacks first, then sets the buttons by
 * side and fills the texts. The click handlers read those fields when pressed, so refilling a row
 * redirects its buttons.
 */
using Code;
using Code.ApiEntity;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Lobby;

/// <summary>
/// A skin in the crafting panel: "type | skin | wear" in its rarity's colour and its wear value; on the left
/// (the player's skins) it can be moved in, on the right (the chosen materials) removed.
/// </summary>
public sealed class CraftSkinItem : Component
{
    public Button? moveInButton;
    public Button? removeButton;
    public Text? mainText;
    public Text? wearValueText;

    private readonly List<Button> _wired = new();
    private InventoryItemInfo? _info;
    private Action<InventoryItemInfo>? _onMoveIn;
    private Action<InventoryItemInfo>? _onRemove;

    protected override void Awake() => Wire();

    public void SetData(InventoryItemInfo? info, bool isLeft, bool showMoveIn, Action<InventoryItemInfo>? onMoveIn, Action<InventoryItemInfo>? onRemove)
    {
        Wire();
        (_info, _onMoveIn, _onRemove) = (info, onMoveIn, onRemove);
        // A left row with showMoveIn false shows neither button.
        ViewParts.Show(moveInButton, isLeft && showMoveIn);
        ViewParts.Show(removeButton, !isLeft);
        if (info == null) return;
        var skin = SkinCatalog.Skin(info.clientId, World);
        // The catalogue's name wins; the item's configName stands in when the skin is unknown or
        // its name is empty.
        var skinName = string.IsNullOrEmpty(skin?.skinName) ? EconomyText.Safe(info.configName) : skin.skinName;
        var typeName = SkinCatalog.TypeOf(skin, World)?.typeName ?? info.weaponType;
        ViewParts.SetText(mainText, CraftSkinPanelCore.BuildMainText(typeName, skinName, RarityColorConfig.WearLevelToChinese(info.wearLevel)));
        ViewParts.SetColor(mainText, RarityColorConfig.GetColor(info.rarity));
        ViewParts.ShowText(wearValueText, info.wearValue.HasValue, EconomyText.Wear(info.wearValue));
        // Blanks the text so a reused row keeps no earlier skin's wear value.
        if (!info.wearValue.HasValue) ViewParts.SetText(wearValueText, "");
    }

    private void Wire()
    {
        ViewParts.Wire(_wired, moveInButton, () => Call(_onMoveIn));
        ViewParts.Wire(_wired, removeButton, () => Call(_onRemove));
    }

    private void Call(Action<InventoryItemInfo>? callback)
    {
        if (_info != null) callback?.Invoke(_info);
    }
}
