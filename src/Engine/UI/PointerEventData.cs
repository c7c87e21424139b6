using System.Numerics;

namespace QEX.Engine.UI;

/// <summary>The state of one pointer (the mouse or one finger) as handlers see it. Positions are screen pixels, origin bottom-left, y up.</summary>
public sealed class PointerEventData
{
    public PointerEventData(int pointerId) => PointerId = pointerId;

    public int PointerId { get; }
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The wheel's movement this frame (y up away from the user).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool Dragging { get; internal set; }

    /// <summary>
    /// Whether the press must move <see cref="EventSystem.DragThreshold"/> pixels before it drags. Set at
    /// every press; a down handler that follows the pointer from the first pixel (a slider) clears it.
    /// </summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The topmost raycast target under the pointer this frame.</summary>
    public GameObject? CurrentTarget { get; internal set; }

    /// <summary>The object the pointer entered last.</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the current press.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object that takes drag events for the current press.</summary>
    public GameObject? PointerDrag { get; internal set; }

    internal bool EligibleForClick { get; set; }
    internal List<GameObject> Hovered { get; } = new();
}
