/*
 * Shows one inventory record as a card with the actions its state allows. SetData stores the
 * record and its callbacks, draws the face and asks InventoryItemRules which buttons to show;
 * RefreshEquippedState repeats only the button part when the worn skins change. Whether the item
 * is worn is looked up in SkinEconomyManager's SkinConfig each time and not stored here, so the
 * buttons follow a change only once one of these two methods runs.
 */
using Code.ApiEntity;
using Framework.UI;
using Manager;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Lobby;

/// <summary>
/// One card of the inventory: the item's face, its lock icon and the actions its state allows (equip or
/// unequip a skin; gift, sell or delete what may be). A click calls the matching callback with the record.
/// </summary>
public sealed class InventoryItem : Component
{
    public Image? caseIconImage;
    public Image? skinIconImage;
    public Image? rarityBgImage;
    public Text? nameText;
    public Text? weaponTypeText;
    public Text? wearText;
    public Text? wearValueText;
    public WearMaskApplier? wearMaskApplier;
    public Button? lockIconButton;
    public Button? clickButton;
    public Button? equipButton;
    public Button? unequipButton;
    public Button? giftButton;
    public Button? marketListButton;
    public Button? removeButton;

    private InventoryItemInfo? _info;
    private Action<InventoryItemInfo>? _onClick;
    private Action<InventoryItemInfo>? _onEquip;
    private Action<InventoryItemInfo>? _onUnequip;
    private Action<InventoryItemInfo>? _onGift;
    private Action<InventoryItemInfo>? _onMarketList;
    private Action<InventoryItemInfo>? _onDelete;
    private readonly List<Button> _wired = new();

    public InventoryItemInfo? Info => _info;

    /// <summary>The clock the lock times are read against; the device's local time.</summary>
    public Func<DateTime> Now { get; set; } = () => DateTime.Now;

    protected override void Awake() => Wire();

    public void SetData(InventoryItemInfo? info, Action<InventoryItemInfo>? onClick, Action<InventoryItemInfo>? onEquip, Action<InventoryItemInfo>? onUnequip,
        Action<InventoryItemInfo>? onGift, Action<InventoryItemInfo>? onMarketList, Action<InventoryItemInfo>? onDelete)
    {
        // Called here as well as in Awake, so the wiring does not depend on Awake having run
        // first.
        Wire();
        (_info, _onClick, _onEquip, _onUnequip, _onGift, _onMarketList, _onDelete) = (info, onClick, onEquip, onUnequip, onGift, onMarketList, onDelete);
        if (info == null) return;
        new EconomyItemFace(caseIconImage, skinIconImage, rarityBgImage, nameText, weaponTypeText, wearText, wearValueText, wearMaskApplier).Apply(info, World);
        if (Alive(clickButton)) clickButton!.Interactable = true;
        // Example: a tradeable skin that is worn and has no running lock gets Unequip only. Equip,
        // Gift and MarketList need it not worn, Remove needs it untradeable, and LockIcon needs a
        // lock or an untradeable item.
        var buttons = InventoryItemRules.Buttons(info, IsEquipped(info), Now());
        ViewParts.Show(lockIconButton, buttons.LockIcon);
        ShowActions(buttons);
        ViewParts.Show(removeButton, buttons.Remove);
    }

    /// <summary>After the equipped skins change: the remove button, and a skin's equip, unequip, gift and sell buttons.</summary>
    public void RefreshEquippedState()
    {
        if (_info == null) return;
        var buttons = InventoryItemRules.Buttons(_info, IsEquipped(_info), Now());
        ViewParts.Show(removeButton, buttons.Remove);
        // Being worn is keyed by weapon type, so other cards keep the action buttons SetData gave
        // them; the lock icon is left to SetData too.
        if (_info.itemType == InventoryPanelCore.SkinType && !string.IsNullOrEmpty(_info.weaponType)) ShowActions(buttons);
    }

    private void ShowActions(InventoryItemButtons buttons)
    {
        ViewParts.Show(equipButton, buttons.Equip);
        ViewParts.Show(unequipButton, buttons.Unequip);
        ViewParts.Show(giftButton, buttons.Gift);
        ViewParts.Show(marketListButton, buttons.MarketList);
    }

    /// <summary>
    /// A skin is worn when SkinConfig's entry for its weapon type has the same itemUniqueId, so a
    /// copy with another id does not count; without a manager or config the answer is false.
    /// </summary>
    private bool IsEquipped(InventoryItemInfo info) =>
        info.itemType == InventoryPanelCore.SkinType && InventoryPanelCore.IsEquipped(info, SkinEconomyManager.InstanceIn(World)?.SkinConfig);

    private void ShowLockPrompt()
    {
        // The prompt is built at click time with a fresh Now, so a lock that ended after SetData
        // is no longer listed.
        if (_info != null) PanelManager.InstanceIn(World)?.ShowPanel("Prompt", InventoryItemRules.LockPrompt(_info, Now()));
    }

    private void Wire()
    {
        ViewParts.Wire(_wired, clickButton, () => Call(_onClick));
        ViewParts.Wire(_wired, equipButton, () => Call(_onEquip));
        ViewParts.Wire(_wired, unequipButton, () => Call(_onUnequip));
        ViewParts.Wire(_wired, giftButton, () => Call(_onGift));
        ViewParts.Wire(_wired, marketListButton, () => Call(_onMarketList));
        ViewParts.Wire(_wired, removeButton, () => Call(_onDelete));
        ViewParts.Wire(_wired, lockIconButton, ShowLockPrompt);
    }

    private void Call(Action<InventoryItemInfo>? callback)
    {
        if (_info != null) callback?.Invoke(_info);
    }
}
