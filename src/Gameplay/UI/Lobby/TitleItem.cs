/*
 * Draws one row of the titles panel and reports a press of its button. SetData stores the title
 * and the callback, then Refresh rewrites the row's parts from the title, taking texts and colours
 * from TitleDisplayFormat, name styling from TitleTextStyle and the plate from TitleRarityCatalog.
 * The click listener is added once in Awake and reads the stored fields at click time, so a row
 * can be given another title without wiring it again. Scene references are checked before use, so
 * a row may lack some of its parts.
 */
using Code.ApiEntity;
using GameLogic;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Lobby;

/// <summary>
/// One title of the titles panel: plate, name in its rarity's style (grey while locked), definition, rarity,
/// condition, progress bar and text, stage chain, status and the equip or unequip button.
/// </summary>
public sealed class TitleItem : Component
{
    public Image? rowBackground;
    public Image? plateImage;
    public Text? nameText;
    public Text? definitionText;
    public Text? rarityText;
    public Text? conditionText;
    public GameObject? progressGroup;
    public RectTransform? progressFill;
    public Text? progressText;
    public Text? stagesText;
    public Text? statusText;
    public Button? actionButton;
    public Text? actionText;

    public Color equippedRowColor = new(0.18039216f, 0.22745098f, 0.16470589f, 1f);
    public Color normalRowColor = new(0.16470589f, 0.19215687f, 0.23529412f, 1f);
    /// <summary>
    /// The same grey as TitleDisplayFormat.LockedColor, held separately so it can be set per row.
    /// </summary>
    public Color lockedStatusColor = new(0.5411765f, 0.56078434f, 0.59607846f, 1f);

    private PlayerTitleInfo? _title;
    private Action<PlayerTitleInfo>? _onAction;

    public PlayerTitleInfo? Title => _title;

    protected override void Awake() => actionButton?.OnClick.AddListener(() =>
    {
        if (_title != null) _onAction?.Invoke(_title);
    });

    public void SetData(PlayerTitleInfo? title, Action<PlayerTitleInfo>? onAction)
    {
        (_title, _onAction) = (title, onAction);
        // A null title leaves the row as last drawn, but the stored null makes the button do
        // nothing.
        if (title != null) Refresh(title);
    }

    /// <summary>Lets the panel block the button while a request runs; each refresh unblocks it.</summary>
    public void SetActionInteractable(bool interactable)
    {
        if (actionButton != null) actionButton.Interactable = interactable;
    }

    private void Refresh(PlayerTitleInfo title)
    {
        var owned = title.owned;
        var rarityColor = TitleDisplayFormat.RarityColor(title.currentRarity);
        if (rowBackground != null) rowBackground.Color = title.equipped ? equippedRowColor : normalRowColor;
        if (plateImage != null)
        {
            plateImage.Sprite = TitleRarityCatalog.InstanceIn(World)?.GetPlate(title.currentRarity);
            // A locked title's plate is dimmed, not hidden.
            plateImage.Color = Color.White.WithAlpha(owned ? 1f : 0.35f);
            // With no catalogue or no plate for the rarity the sprite is null, and an enabled
            // image would draw a blank box.
            plateImage.Enabled = plateImage.Sprite != null;
        }
        if (nameText != null)
        {
            // Rich text is off so that markup in a backend name shows as written.
            nameText.RichText = false;
            // An empty or missing stage title falls back to the definition's name.
            nameText.Value = title.currentTitleName is { Length: > 0 } name ? name : title.definitionName ?? "";
            if (owned) TitleTextStyle.Apply(nameText, title.currentRarity);
            else TitleTextStyle.ApplyLocked(nameText);
        }
        SetPlain(definitionText, title.definitionName);
        SetPlain(rarityText, TitleDisplayFormat.RarityName(title.currentRarity, title.currentRarityName), rarityColor);
        SetPlain(conditionText, TitleDisplayFormat.ConditionText(title));

        var progress = TitleDisplayFormat.Progress(title);
        // Manually granted titles have no count to show, so the bar and its text are hidden,
        // though both are still filled in.
        var showProgress = TitleDisplayFormat.ShowProgress(title);
        progressGroup?.SetActive(showProgress);
        if (progressFill != null)
        {
            // The fill's right anchor moves to the ratio, so 0.25 ends it a quarter of the way
            // across its parent; the vertical anchor is kept.
            progressFill.AnchorMax = new System.Numerics.Vector2((float)progress.Ratio, progressFill.AnchorMax.Y);
            if (progressFill.GetComponent<Image>() is { } fill) fill.Color = owned ? rarityColor : TitleDisplayFormat.LockedColor;
        }
        if (progressText != null)
        {
            progressText.GameObject.SetActive(showProgress);
            progressText.Value = progress.Text;
        }

        if (stagesText != null)
        {
            var chain = TitleDisplayFormat.ShowStageChain(title);
            stagesText.GameObject.SetActive(chain);
            // The one text here with rich text on, because the chain colours each stage with tags;
            // the stage names are neutralised first so they cannot add their own.
            stagesText.RichText = true;
            stagesText.Value = chain ? TitleDisplayFormat.StageChain(WithPlainStageNames(title)) : "";
        }
        SetPlain(statusText, TitleDisplayFormat.StatusText(title), owned ? rarityColor : lockedStatusColor);

        var action = TitleDisplayFormat.Action(title);
        if (actionButton != null)
        {
            actionButton.GameObject.SetActive(action != TitleAction.None);
            actionButton.Interactable = true;
        }
        if (actionText != null) actionText.Value = TitleDisplayFormat.ActionText(action);
    }

    /// <summary>The title with its stage names' markup made plain: the chain's own colour tags are its only markup.</summary>
    private static PlayerTitleInfo WithPlainStageNames(PlayerTitleInfo title) => new()
    {
        stages = title.stages?.Select(s => s == null ? null! : new TitleStageInfo { name = MatchTextRules.Neutralize(s.name), rarity = s.rarity, reached = s.reached }).ToList(),
    };

    /// <summary>
    /// Without a colour the text keeps the one it already has, as the definition and condition
    /// texts do; a null value clears the text.
    /// </summary>
    private static void SetPlain(Text? text, string? value, Color? color = null)
    {
        if (text == null) return;
        text.RichText = false;
        text.Value = value ?? "";
        if (color is { } c) text.Color = c;
    }
}
