using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Lobby;

/// <summary>How a title's name is drawn: its rarity's text colour with a thin outline in the rarity's dark colour; locked titles grey without one.</summary>
public static class TitleTextStyle
{
    /// <summary>The titles' outline width: a rim of about a twentieth of the font size.</summary>
    public const float OutlineWidth = 0.22f;

    public static void Apply(Text? text, string? rarity)
    {
        if (text == null) return;
        text.Color = TitleDisplayFormat.RarityTextColor(rarity);
        ApplyOutline(text, TitleDisplayFormat.RarityOutlineColor(rarity), OutlineWidth);
    }

    public static void ApplyLocked(Text? text)
    {
        if (text == null) return;
        text.Color = TitleDisplayFormat.LockedColor;
        ApplyOutline(text, Color.Black, 0f);
    }

    /// <summary>A width of 0 or less switches the outline off; otherwise a hard outline of that colour and width.</summary>
    public static void ApplyOutline(Text? text, Color color, float width)
    {
        if (text?.FontMaterial is not { } material) return;
        if (width <= 0f)
        {
            material.OutlineWidth = 0f;
            material.OutlineEnabled = false;
            return;
        }
        material.OutlineColor = color;
        material.OutlineWidth = width;
        material.OutlineSoftness = 0f;
        material.OutlineEnabled = true;
    }
}
