/*
 * Holds one tint per button state and turns a state into the final colour by scaling its tint with
 * a shared multiplier.
 */
namespace QEX.Engine.UI;

/// <summary>The tints a button gives its graphic in each state.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled, float ColorMultiplier = 1f)
{
    public static ColorBlock Default { get; } = new(
        Color.White,
        new Color(0.9607843f, 0.9607843f, 0.9607843f),
        new Color(0.7843137f, 0.7843137f, 0.7843137f),
        new Color(0.7843137f, 0.7843137f, 0.7843137f, 0.5019608f));

    public Color For(SelectionState state)
    {
        var color = state switch
        {
            SelectionState.Highlighted => Highlighted,
            SelectionState.Pressed => Pressed,
            SelectionState.Disabled => Disabled,
            _ => Normal,
        };
        // Alpha is scaled as well, and only the upper end is capped: with multiplier 2, the
        // default disabled alpha 0.5019608 becomes 1.0039216 and is cut to 1.
        return new Color(
            Math.Min(1f, color.R * ColorMultiplier), Math.Min(1f, color.G * ColorMultiplier),
            Math.Min(1f, color.B * ColorMultiplier), Math.Min(1f, color.A * ColorMultiplier));
    }
}
