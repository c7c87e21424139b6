using QEX.Engine;
using QEX.Engine.UI;

namespace UI;

/// <summary>
/// Shows the crosshair colour chosen in the settings, as the in-match crosshair will: <see cref="colorIndex"/>
/// is written by a settings loader from "CrosshairColor" and picks one of five colours, red outside them.
/// </summary>
public sealed class CrosshairSwatch : Component
{
    /// <summary>Red, yellow, blue, green, white: the crosshair's colours by index.</summary>
    public static readonly Color[] ColorOptions = [Color.Red, Color.Yellow, Color.Blue, Color.Green, Color.White];

    public int colorIndex;

    protected override void LateUpdate()
    {
        if (GetComponent<Image>() is { } image) image.Color = colorIndex >= 0 && colorIndex < ColorOptions.Length ? ColorOptions[colorIndex] : Color.Red;
    }
}
