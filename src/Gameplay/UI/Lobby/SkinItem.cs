using Code;
using Code.ApiEntity;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.Engine.UI;

namespace UI.Lobby;

/// <summary>A skin by its catalogue id on its rarity's colour: a case's contents, an unboxed skin, a listing.</summary>
public sealed class SkinItem : Component
{
    public Image? backgroundImage;
    public Image? iconImage;
    public Text? skinNameText;
    public Text? weaponTypeText;
    public Sprite? rareSpecialSprite;

    public void SetData(string? clientId, string? rarity)
    {
        ViewParts.Show(skinNameText, true);
        ViewParts.Show(weaponTypeText, true);
        var skin = SkinCatalog.Skin(clientId, World);
        ViewParts.SetText(skinNameText, string.IsNullOrEmpty(skin?.skinName) ? EconomyText.Safe(clientId) : skin.skinName);
        ViewParts.SetText(weaponTypeText, SkinCatalog.TypeOf(skin, World)?.typeName);
        if (skin?.sprite != null && Alive(iconImage)) iconImage!.Sprite = skin.sprite;
        ViewParts.SetColor(backgroundImage, RarityColorConfig.GetColor(rarity));
    }

    public void SetData(CaseContainedSkinInfo? info) => SetData(info?.clientId, info?.rarity);

    public void SetData(InventoryItemInfo? info) => SetData(info?.clientId, info?.rarity);

    public void SetData(MarketListingInfo? info) => SetData(info?.clientId, info?.rarity);

    public void SetData(UnboxResultInfo? result)
    {
        if (result?.skinItem is { } skin) SetData(skin);
    }

    /// <summary>The hidden prize of a case: no names, the special picture on the top rarity's colour.</summary>
    public void SetRareSpecial()
    {
        ViewParts.Show(skinNameText, false);
        ViewParts.Show(weaponTypeText, false);
        if (rareSpecialSprite != null && Alive(iconImage)) iconImage!.Sprite = rareSpecialSprite;
        ViewParts.SetColor(backgroundImage, RarityColorConfig.RareSpecial);
    }
}
