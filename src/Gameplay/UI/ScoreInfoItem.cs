/*
 * Fills one scoreboard row from a data record, all in SetData. Each widget is optional and skipped
 * when unassigned, so the same code serves rows with fewer columns. SetData can be called again on
 * the same row, because every state icon is switched both on and off.
 */
using System.Globalization;
using Code.Entity;
using Manager;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.Engine.UI;

namespace UI;

/// <summary>One scoreboard row: the player's name in its colour (shown as written), counts, state icons and, when visible, money, armour and kit.</summary>
public sealed class ScoreInfoItem : Component
{
    public Text? nicknameText;
    public Text? killCountText;
    public Text? deathCountText;
    public Text? assistCountText;
    public Text? moneyText;
    public Image? deadIcon;
    public Image? disconnectIcon;
    public Image? mask;
    public Image? background;
    public Image? armorIcon;
    public Image? defuseKitIcon;
    public Sprite? armorKevlarSprite;
    public Sprite? armorHelmetSprite;
    public Color selfBackGroundColor = new(0.25f, 0.4f, 0.6f, 0.8f);
    public Color originalBackgroundColor = new(0.1f, 0.1f, 0.12f, 0.6f);

    public void SetData(ScorePanelItemInfo row)
    {
        if (nicknameText != null)
        {
            // With rich text off, markup typed into a nickname appears as plain characters.
            nicknameText.RichText = false;
            nicknameText.Value = row.Nickname ?? "";
            nicknameText.Color = HudTextRules.NicknameColor(row.NicknameColor);
        }
        SetNumber(killCountText, row.KillCount);
        SetNumber(deathCountText, row.DeathCount);
        SetNumber(assistCountText, row.AssistCount);
        Show(deadIcon, !row.Alive);
        Show(disconnectIcon, row.Disconnected);
        Show(mask, row.Disconnected || !row.Alive);
        if (background != null)
        {
            // Without a user manager or player info no row counts as the player's own.
            var self = UserInfoManager.InstanceIn(World)?.PlayerMetaInfo is { } player && player.id == row.PlayerId;
            background.Color = self ? selfBackGroundColor : originalBackgroundColor;
        }
        if (moneyText != null)
        {
            // Negative money means hidden: -1 switches the text off, while 0 is still shown.
            moneyText.GameObject.SetActive(row.Money >= 0);
            if (row.Money >= 0) moneyText.Value = GamePlayHudFormat.Money(row.Money);
        }
        if (armorIcon != null)
        {
            // A dead player's armour counts as none, so the icon hides whatever Armor and
            // HasHelmet say.
            var kind = row.Alive ? GamePlayHudFormat.ArmorIcon(row.Armor, row.HasHelmet) : ArmorIconKind.None;
            armorIcon.GameObject.SetActive(kind != ArmorIconKind.None);
            // Any visible kind other than Helmet gets the kevlar sprite.
            if (kind != ArmorIconKind.None) armorIcon.Sprite = kind == ArmorIconKind.Helmet ? armorHelmetSprite : armorKevlarSprite;
        }
        Show(defuseKitIcon, row.Alive && row.HasDefuseKit);
    }

    private static void SetNumber(Text? text, int value)
    {
        if (text != null) text.Value = value.ToString(CultureInfo.InvariantCulture);
    }

    private static void Show(Image? image, bool shown) => image?.GameObject.SetActive(shown);
}
