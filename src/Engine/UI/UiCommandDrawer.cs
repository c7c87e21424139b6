/*
 * Has a world's UI system build its flat command list, then replays that list in order as painter
 * calls. Clip commands become matching pushes and pops, tracked by a local flag. A world without a
 * UI system draws nothing.
 */
using QEX.Engine.Rendering;

namespace QEX.Engine.UI;

/// <summary>Draws a world's canvases through the window backend's painter, measuring text with its font.</summary>
public sealed class UiCommandDrawer : IUiDrawer
{
    public void DrawUi(EngineWorld world, IScreenPainter painter)
    {
        if (world.GetService<UiSystem>() is not { } ui) return;
        // Must precede the build, which hands this measurer to the graphics; it is replaced only
        // when the painter differs.
        if (ui.TextMeasurer is not PainterTextMeasurer measurer || measurer.Painter != painter) ui.TextMeasurer = new PainterTextMeasurer(painter);
        Draw(ui.BuildDrawCommands(), painter);
    }

    public static void Draw(IReadOnlyList<UiDrawCommand> commands, IScreenPainter painter)
    {
        var clipped = false;
        for (var i = 0; i < commands.Count; i++)
        {
            switch (commands[i])
            {
                // Case order sets precedence: a texture wins over a render target, and a location
                // or plain colour comes last.
                case UiRectCommand { Texture: { } texture } rect:
                    painter.DrawTexture(rect.Rect, rect.Color, texture, rect.Uv, rect.Material, rect.Rotation);
                    break;
                case UiRectCommand { Target: { } target } rect:
                    painter.DrawRenderTexture(rect.Rect, rect.Color, target, rect.Uv, rect.Rotation);
                    break;
                case UiRectCommand rect:
                    painter.DrawRect(rect.Rect, rect.Color, rect.TextureLocation, rect.Uv, rect.Material, rect.Rotation);
                    break;
                case UiTextCommand text:
                    painter.DrawText(text.Text, text.Position, text.FontSize, text.Color, text.Bold, text.Font, text.Outline);
                    break;
                case UiClipCommand clip:
                    // Clips replace one another instead of nesting, so the previous one is popped
                    // before the next is pushed.
                    if (clipped) painter.PopClip();
                    clipped = clip.Rect != null;
                    if (clip.Rect is { } rectangle) painter.PushClip(rectangle);
                    break;
            }
        }
        if (clipped) painter.PopClip();
    }
}
