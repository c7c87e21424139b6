namespace QEX.Engine.UI;

/// <summary>How a canvas reaches the screen.</summary>
public enum RenderMode
{
    /// <summary>Drawn over the game in screen pixels, independent of any camera.</summary>
    ScreenSpaceOverlay,
}
