using Code.ApiEntity;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Lobby;

/// <summary>The title next to a nickname: its name in the rarity's style on the rarity's plate; hidden without a named title.</summary>
public sealed class TitleBadge : Component
{
    public Image? plateImage;
    public Text? titleText;

    public void SetData(EquippedTitleInfo? title)
    {
        if (title?.name is not { Length: > 0 } name)
        {
            GameObject.SetActive(false);
            if (titleText != null) titleText.Value = "";
            return;
        }
        GameObject.SetActive(true);
        if (titleText != null)
        {
            // The backend's text, shown as written.
            titleText.RichText = false;
            titleText.Value = name;
            TitleTextStyle.Apply(titleText, title.rarity);
        }
        if (plateImage != null)
        {
            plateImage.Sprite = TitleRarityCatalog.InstanceIn(World)?.GetPlate(title.rarity);
            plateImage.Color = Color.White;
            // Without a plate there is nothing to draw, not a white box.
            plateImage.Enabled = plateImage.Sprite != null;
        }
    }
}
