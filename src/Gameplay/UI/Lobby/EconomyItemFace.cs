using Code;
using Code.ApiEntity;
using Code.HotUpdate;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Lobby;

/// <summary>
/// How an inventory or gift card shows its item: a skin by its catalogue picture and names, its wear and the
/// wear mask placed by the item's id; anything else as a case by its closed icon. Missing references are skipped.
/// </summary>
internal readonly record struct EconomyItemFace(
    Image? CaseIcon, Image? SkinIcon, Image? RarityBackground, Text? Name, Text? WeaponType, Text? Wear, Text? WearValue, WearMaskApplier? Applier)
{
    public void Apply(InventoryItemInfo info, EngineWorld world)
    {
        if (info.itemType == InventoryPanelCore.SkinType) ApplySkin(info, world);
        else ApplyCase(info);
    }

    private void ApplySkin(InventoryItemInfo info, EngineWorld world)
    {
        var skin = SkinCatalog.Skin(info.clientId, world);
        ViewParts.SetText(Name, string.IsNullOrEmpty(skin?.skinName) ? EconomyText.Safe(info.configName) : skin.skinName);
        if (skin?.sprite != null && EngineObject.Alive(SkinIcon)) SkinIcon!.Sprite = skin.sprite;
        ViewParts.Show(SkinIcon, true);
        ViewParts.Show(CaseIcon, false);
        var typeName = SkinCatalog.TypeOf(skin, world)?.typeName;
        ViewParts.ShowText(WeaponType, true, typeName);
        ViewParts.ShowText(Wear, true, RarityColorConfig.WearLevelToChinese(info.wearLevel));
        ViewParts.ShowText(WearValue, info.wearValue.HasValue, EconomyText.Wear(info.wearValue));
        WearMaskApplierHelper.TryApplyWear(Applier, info.itemUniqueId, info.wearValue);
        ViewParts.SetColor(RarityBackground, RarityColorConfig.GetColor(info.rarity));
    }

    private void ApplyCase(InventoryItemInfo info)
    {
        ViewParts.SetText(Name, EconomyText.Safe(info.configName));
        if (!string.IsNullOrEmpty(info.clientId) && CaseIconLoader.Load(info.clientId, opened: false) is { } icon && EngineObject.Alive(CaseIcon))
            CaseIcon!.Sprite = icon;
        ViewParts.Show(SkinIcon, false);
        ViewParts.Show(CaseIcon, true);
        ViewParts.Show(WeaponType, false);
        ViewParts.Show(Wear, false);
        ViewParts.Show(WearValue, false);
        WearMaskApplierHelper.TryClearWear(Applier);
        ViewParts.SetColor(RarityBackground, RarityColorConfig.Default);
    }
}
