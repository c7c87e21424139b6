using System.Numerics;
using QEX.Engine.Input;

namespace QEX.Engine.UI;

/// <summary>
/// Feeds the world's mouse and touch screen, as the input system committed them this frame, into the
/// event system: the mouse as <see cref="EventSystem.MousePointerId"/> pressed by its left button, with its wheel,
/// every touch as a pointer of its own id that is removed when the finger lifts.
/// </summary>
public static class UiInputModule
{
    public static void Feed(InputSystem input, EventSystem events)
    {
        foreach (var device in input.Devices)
        {
            switch (device)
            {
                case Mouse mouse:
                    events.UpdatePointer(EventSystem.MousePointerId, mouse.Position.Value, mouse.LeftButton.IsPressed);
                    if (mouse.Scroll.Value != Vector2.Zero) events.Scroll(EventSystem.MousePointerId, mouse.Scroll.Value);
                    break;
                case Touchscreen touchscreen:
                    foreach (var touch in touchscreen.Touches)
                    {
                        events.UpdatePointer(touch.TouchId, touch.Position, touch.IsInProgress);
                        if (!touch.IsInProgress) events.RemovePointer(touch.TouchId);
                    }
                    break;
            }
        }
    }
}
