namespace QEX.Engine.Rendering;

/// <summary>How a renderer reacts to the sprite masks in view.</summary>
public enum SpriteMaskInteraction
{
    None = 0,
    VisibleInsideMask = 1,
    VisibleOutsideMask = 2,
}
