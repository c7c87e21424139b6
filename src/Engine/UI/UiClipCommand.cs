using QEX.Engine.Rendering;

namespace QEX.Engine.UI;

/// <summary>Limits what the commands after it draw to a screen rectangle, until the next clip command; <see cref="None"/> lifts the limit.</summary>
public sealed record UiClipCommand(Rect? Rect) : UiDrawCommand
{
    public static UiClipCommand None { get; } = new((Rect?)null);
}
