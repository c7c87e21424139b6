/*
 * Fills a kill line made from a template, adding icons and assister names as extra siblings beside
 * the template's own killer, weapon and victim elements. SetInfo drives it: the weapon's icons go
 * in first, then the assisters, then the weapon picture and the two names. Placement rests on
 * sibling indices alone, so the order of the insertions decides what the line reads like.
 */
using System.Text.Json.Serialization;
using Code.Resource;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.Engine.UI;

namespace UI;

/// <summary>
/// One kill-feed line: killer, weapon with the kill's icons, victim, and the assisters after the killer; names
/// are shown as written in their sides' colours. The player's own kills have a border, the own death a tinted background.
/// </summary>
public sealed class KillInfo : Component
{
    [JsonConverter(typeof(PrefabReference))] public Prefab? iconImagePrefab;
    public Text? killerText;
    public Text? killedText;
    public Image? itemTypeImage;
    public GameObject? border;
    public Sprite? hitWeaknessIcon;
    public Sprite? blindKillIcon;
    public Sprite? killThroughSmokeIcon;
    public Sprite? plusIcon;
    public Sprite? flashbangAssistIcon;
    public Sprite? noScopeIcon;
    public Color ownKilledBackgroundColor = new(0.6f, 0.1f, 0.1f, 0.7f);

    private Image? _image;

    protected override void Awake() => _image = GetComponent<Image>();

    /// <summary>
    /// Meant for one call per fresh line: it switches the border on but never off, and adds icons
    /// and names without removing earlier ones, so a second call would stack them.
    /// </summary>
    public void SetInfo(string? killerNickname, Color killerColor, string? killedNickname, Color killedColor, Sprite? itemTypeSprite, bool isKiller,
        bool isKilled, bool hitWeakness, string? flashAssistNickname, Color flashAssistColor, bool blindKill, bool killThroughSmoke, bool noScope,
        string? assistNickname, Color assistColor)
    {
        if (isKiller) border?.SetActive(true);
        // The lookup is repeated here for the case that Awake has not yet filled the field.
        if (isKilled && (_image ??= GetComponent<Image>()) is { } background) background.Color = ownKilledBackgroundColor;
        if (itemTypeImage != null)
        {
            // Icons all go in at weapon + 1, each pushing the earlier ones right, so they read in
            // reverse of the calls: with all four flags the order is weapon, smoke, blind, no
            // scope, weakness.
            var weapon = itemTypeImage.Transform.GetSiblingIndex();
            if (hitWeakness) AddIconAfter(hitWeaknessIcon, weapon);
            if (noScope) AddIconAfter(noScopeIcon, weapon);
            if (blindKill) AddIconAfter(blindKillIcon, weapon);
            if (killThroughSmoke) AddIconAfter(killThroughSmokeIcon, weapon);
        }
        if (killerText != null)
        {
            // Read after the weapon's icons are in, so it holds wherever the killer's name stands.
            // With the killer at 0, the flash pair takes 1 and 2; the assist pair then takes 1 and
            // 2 and moves the flash pair to 3 and 4. Only null means no assister; an empty name
            // still gets its icon.
            var killer = killerText.Transform.GetSiblingIndex();
            if (flashAssistNickname != null)
            {
                AddIconAfter(flashbangAssistIcon, killer);
                AddNameAfter(flashAssistNickname, flashAssistColor, killer + 1);
            }
            if (assistNickname != null)
            {
                AddIconAfter(plusIcon, killer);
                AddNameAfter(assistNickname, assistColor, killer + 1);
            }
        }
        if (itemTypeImage != null)
        {
            itemTypeImage.Sprite = itemTypeSprite;
            SetPreferredWidth(itemTypeImage.GameObject, itemTypeSprite);
        }
        SetName(killerText, killerNickname, killerColor);
        SetName(killedText, killedNickname, killedColor);
    }

    /// <summary>A new icon at the sibling place after <paramref name="index"/>, as wide as its picture at the weapon image's height.</summary>
    public GameObject? AddIconAfter(Sprite? iconSprite, int index)
    {
        if (iconImagePrefab == null) return null;
        var icon = iconImagePrefab.Instantiate(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, Transform, World);
        if (icon.GetComponent<Image>() is { } image) image.Sprite = iconSprite;
        SetPreferredWidth(icon, iconSprite);
        icon.Transform.SetSiblingIndex(index + 1);
        return icon;
    }

    /// <summary>A copy of the killer's name element with another name and colour, at the sibling place after <paramref name="index"/>.</summary>
    public GameObject? AddNameAfter(string? nameText, Color nameColor, int index)
    {
        if (killerText == null) return null;
        // Built from a bare object, so only the size and the text settings copied below carry
        // over; anything else on the killer's element does not.
        var copy = new GameObject(killerText.GameObject.Name, World);
        copy.Transform.SetParent(Transform, worldPositionStays: false);
        copy.AddComponent<RectTransform>().SizeDelta = killerText.RectTransform.SizeDelta;
        var text = copy.AddComponent<Text>();
        (text.FontSize, text.Font, text.Bold, text.Alignment, text.RaycastTarget) = (killerText.FontSize, killerText.Font, killerText.Bold, killerText.Alignment, false);
        SetName(text, nameText, nameColor);
        copy.Transform.SetSiblingIndex(index + 1);
        return copy;
    }

    /// <summary>
    /// Keeps the picture's proportions at the weapon image's height: at height 20 a 64 by 32 sprite
    /// gets width 20 * 64 / 32 = 40. A missing or zero-height sprite gets a square, and without a
    /// weapon image the width is 0.
    /// </summary>
    private void SetPreferredWidth(GameObject obj, Sprite? sprite)
    {
        var height = itemTypeImage?.RectTransform.Size.Y ?? 0f;
        var element = obj.GetComponent<LayoutElement>() ?? obj.AddComponent<LayoutElement>();
        element.PreferredWidth = sprite is { Rect.Height: > 0f } ? height * sprite.Rect.Width / sprite.Rect.Height : height;
    }

    private static void SetName(Text? text, string? name, Color color)
    {
        if (text == null) return;
        // Nicknames are player text, so tags in them must show as typed characters and not restyle
        // the line.
        text.RichText = false;
        text.Value = name ?? "";
        text.Color = color;
    }
}
