using QEX.Engine.Rendering;

namespace Character;

/// <summary>How other clients draw a character.</summary>
public static class CharacterRendererRules
{
    /// <summary>A visible character is drawn everywhere; any other only inside this client's field of view.</summary>
    public static SpriteMaskInteraction MaskForVisibility(bool visible) =>
        visible ? SpriteMaskInteraction.None : SpriteMaskInteraction.VisibleInsideMask;

    public static bool ShouldShowDefuseKit(bool hasKit) => hasKit;
}
