using System.Numerics;

namespace QEX.Engine.UI;

/// <summary>
/// Turns pointer positions and press states, fed by the backend (or a test), into pointer events on the
/// topmost raycast target under each pointer. Enter and exit go to the hit object and each of its
/// ancestors the pointer newly entered or left; down, click and drag go to the nearest object up from
/// the hit that handles them; up and end-drag go to whoever took the press or the drag; the wheel goes to
/// the nearest scroll handler under the pointer. Every pointer (the mouse, each finger) is tracked on its
/// own. A press also selects the nearest selectable object up from the hit (or nothing), which takes the
/// keyboard. <see cref="Process"/> runs once a frame.
/// </summary>
public sealed class EventSystem
{
    public const int MousePointerId = -1;

    private readonly UiSystem _ui;
    private readonly List<PointerSlot> _slots = new();
    private GameObject? _selected;

    internal EventSystem(UiSystem ui) => _ui = ui;

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Where a pointer is (screen pixels, origin bottom-left, y up) and whether it is pressed.</summary>
    public void UpdatePointer(int pointerId, Vector2 position, bool pressed)
    {
        var slot = Find(pointerId);
        if (slot == null)
        {
            slot = new PointerSlot(new PointerEventData(pointerId));
            _slots.Add(slot);
        }
        slot.Position = position;
        slot.Pressed = pressed;
    }

    /// <summary>
    /// The pointer is gone (a finger lifted): the next step releases it and leaves whatever it hovered. A
    /// pointer with the same id fed before that step is a new one and starts fresh.
    /// </summary>
    public void RemovePointer(int pointerId)
    {
        var slot = Find(pointerId);
        if (slot == null) return;
        slot.Pressed = false;
        slot.Removed = true;
    }

    /// <summary>Wheel movement for the pointer, delivered at the next step.</summary>
    public void Scroll(int pointerId, Vector2 delta)
    {
        if (Find(pointerId) is { } slot) slot.Scroll += delta;
    }

    public PointerEventData? GetPointer(int pointerId) => Find(pointerId)?.Data;

    /// <summary>The object that takes the keyboard (a focused text field), or null.</summary>
    public GameObject? SelectedObject => EngineObject.Alive(_selected) ? _selected : null;

    /// <summary>Selects an object (null: none), telling the old one it lost the selection and the new one it has it.</summary>
    public void SetSelectedGameObject(GameObject? selected)
    {
        var old = SelectedObject;
        if (old == selected) return;
        _selected = selected;
        if (old != null) Execute<IDeselectHandler>(old, null!, static (h, _) => h.OnDeselect());
        if (selected != null) Execute<ISelectHandler>(selected, null!, static (h, _) => h.OnSelect());
    }

    /// <summary>Whether the pointer was over a raycast target at the last step.</summary>
    public bool IsPointerOverUi(int pointerId) => Find(pointerId)?.Data.CurrentTarget != null;

    /// <summary>The topmost raycast target at the screen point, or null.</summary>
    public GameObject? Raycast(Vector2 screenPoint) => Raycast(_ui.CollectGraphics(), screenPoint);

    public void Process()
    {
        var graphics = _ui.CollectGraphics();
        // Handlers may add pointers; those wait for the next frame. Removed slots go after the loop.
        var count = _slots.Count;
        for (var i = 0; i < count; i++)
        {
            var slot = _slots[i];
            var data = slot.Data;
            data.Delta = slot.Seen ? slot.Position - data.Position : Vector2.Zero;
            data.Position = slot.Position;
            slot.Seen = true;
            var target = Raycast(graphics, slot.Position);
            data.CurrentTarget = slot.Removed ? null : target;

            if (slot.Pressed && !data.IsPressed)
            {
                UpdateHover(data, target);
                Press(data, target);
            }
            else if (slot.Pressed)
            {
                UpdateHover(data, target);
                Drag(data);
            }
            else if (data.IsPressed)
            {
                Release(data, target);
                UpdateHover(data, data.CurrentTarget);
            }
            else UpdateHover(data, data.CurrentTarget);
            if (slot.Scroll != Vector2.Zero)
            {
                data.ScrollDelta = slot.Scroll;
                slot.Scroll = Vector2.Zero;
                if (GetEventHandler<IScrollHandler>(data.CurrentTarget) is { } scrolled) Execute<IScrollHandler>(scrolled, data, static (h, d) => h.OnScroll(d));
                data.ScrollDelta = Vector2.Zero;
            }
            slot.Finished = slot.Removed;
        }
        _slots.RemoveAll(static s => s.Finished);
    }

    private static GameObject? Raycast(List<DrawnGraphic> graphics, Vector2 screenPoint)
    {
        for (var i = graphics.Count - 1; i >= 0; i--)
        {
            var drawn = graphics[i];
            var graphic = drawn.Graphic;
            if (!drawn.BlocksRaycasts || !graphic.RaycastTarget || !graphic.IsActiveAndEnabled) continue;
            if (drawn.Clip is { Rect: { } clip } && !RectTransform.Hits(clip, screenPoint)) continue;
            if (RectTransform.Hits(drawn.ScreenRect, drawn.Rotation, screenPoint)) return graphic.GameObject;
        }
        return null;
    }

    private void Press(PointerEventData data, GameObject? target)
    {
        SetSelectedGameObject(GetEventHandler<ISelectHandler>(target));
        data.IsPressed = true;
        data.PressPosition = data.Position;
        data.Dragging = false;
        data.EligibleForClick = true;
        data.UseDragThreshold = true;
        var pressed = GetEventHandler<IPointerDownHandler>(target);
        data.PointerPress = pressed ?? GetEventHandler<IPointerClickHandler>(target);
        data.PointerDrag = GetEventHandler<IDragHandler>(target);
        if (pressed != null) Execute<IPointerDownHandler>(pressed, data, (h, d) => h.OnPointerDown(d));
    }

    private void Drag(PointerEventData data)
    {
        var drag = data.PointerDrag;
        if (!EngineObject.Alive(drag) || data.Delta == Vector2.Zero) return;
        if (!data.Dragging && (!data.UseDragThreshold || Vector2.DistanceSquared(data.Position, data.PressPosition) >= DragThreshold * DragThreshold))
        {
            data.Dragging = true;
            Execute<IBeginDragHandler>(drag!, data, (h, d) => h.OnBeginDrag(d));
        }
        if (!data.Dragging) return;
        if (data.PointerPress != drag)
        {
            // The press turned into someone else's drag: the pressed control lets go without a click.
            if (data.PointerPress != null) Execute<IPointerUpHandler>(data.PointerPress, data, (h, d) => h.OnPointerUp(d));
            data.PointerPress = null;
            data.EligibleForClick = false;
        }
        Execute<IDragHandler>(drag!, data, (h, d) => h.OnDrag(d));
    }

    private static void Release(PointerEventData data, GameObject? target)
    {
        var press = data.PointerPress;
        if (press != null)
        {
            Execute<IPointerUpHandler>(press, data, (h, d) => h.OnPointerUp(d));
            if (data.EligibleForClick && GetEventHandler<IPointerClickHandler>(target) == press)
                Execute<IPointerClickHandler>(press, data, (h, d) => h.OnPointerClick(d));
        }
        if (data.Dragging && data.PointerDrag != null)
            Execute<IEndDragHandler>(data.PointerDrag, data, (h, d) => h.OnEndDrag(d));
        data.IsPressed = false;
        data.Dragging = false;
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.PointerDrag = null;
    }

    private static void UpdateHover(PointerEventData data, GameObject? target)
    {
        var entered = EngineObject.Alive(data.PointerEnter) ? data.PointerEnter : null;
        if (target == null || entered == null)
        {
            foreach (var obj in data.Hovered.ToArray()) Execute<IPointerExitHandler>(obj, data, (h, d) => h.OnPointerExit(d));
            data.Hovered.Clear();
            data.PointerEnter = null;
            if (target == null) return;
        }
        else if (entered == target) return;

        var common = CommonAncestor(entered, target);
        for (var t = entered?.Transform; t != null && t.GameObject != common; t = t.Parent)
        {
            Execute<IPointerExitHandler>(t.GameObject, data, (h, d) => h.OnPointerExit(d));
            data.Hovered.Remove(t.GameObject);
        }
        data.PointerEnter = target;
        for (var t = target.Transform; t != null && t.GameObject != common; t = t.Parent)
        {
            Execute<IPointerEnterHandler>(t.GameObject, data, (h, d) => h.OnPointerEnter(d));
            data.Hovered.Add(t.GameObject);
        }
    }

    private static GameObject? CommonAncestor(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        for (var x = a.Transform; x != null; x = x.Parent)
            for (var y = b.Transform; y != null; y = y.Parent)
                if (x == y) return x.GameObject;
        return null;
    }

    /// <summary>The object itself or its nearest ancestor with an enabled handler of the kind.</summary>
    private static GameObject? GetEventHandler<T>(GameObject? obj) where T : class, IEventSystemHandler
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
            if (HasHandler<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    private static bool HasHandler<T>(GameObject obj) where T : class, IEventSystemHandler
    {
        foreach (var c in obj.Components)
            if (c is T && c.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Calls every enabled handler of the kind on the object; a failing one is logged, the rest still run.</summary>
    private static void Execute<T>(GameObject obj, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy) return;
        foreach (var c in obj.Components.ToArray())
        {
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            try { call(handler, data); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    private PointerSlot? Find(int pointerId)
    {
        foreach (var slot in _slots)
            if (slot.Data.PointerId == pointerId && !slot.Removed) return slot;
        return null;
    }

    private sealed class PointerSlot(PointerEventData data)
    {
        public PointerEventData Data { get; } = data;
        public Vector2 Position { get; set; }
        public bool Pressed { get; set; }
        public bool Removed { get; set; }
        public bool Seen { get; set; }
        public Vector2 Scroll { get; set; }

        /// <summary>Released after its removal: it goes at the end of the step.</summary>
        public bool Finished { get; set; }
    }
}
