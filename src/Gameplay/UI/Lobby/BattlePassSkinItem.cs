using Code.CommonUtil;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Lobby;

/// <summary>A battle-pass reward: the skin's picture, "type skin", the level it needs, and a hint on the first level's.</summary>
public sealed class BattlePassSkinItem : Component
{
    public Image? skinImage;
    public Text? skinNameText;
    public GameObject? firstHint;
    public Text? levelText;

    public void SetData(string? skinId, int requiredLevel)
    {
        var skin = SkinCatalog.Skin(skinId, World);
        var type = SkinCatalog.TypeOf(skin, World);
        if (skin == null || type == null)
        {
            // Shown empty rather than with another skin's picture.
            SDebug.LogWarning("[BattlePass] 未知的皮肤 " + skinId);
            if (Alive(skinImage)) skinImage!.Sprite = null;
            ViewParts.SetText(skinNameText, "");
        }
        else
        {
            if (Alive(skinImage)) skinImage!.Sprite = skin.sprite;
            ViewParts.SetText(skinNameText, type.typeName + " " + skin.skinName);
        }
        ViewParts.SetText(levelText, EconomyText.Number(requiredLevel));
        if (Alive(firstHint)) firstHint!.SetActive(requiredLevel == 1);
    }
}
