/*
 * Checks which object a pointer hits and which enter, down, up, click, drag and exit events
 * follow, in order. Tests place images on a 1920 x 1080 screen whose centre is (960, 540), attach
 * recorders, then feed pointer states through the fixture or through real input devices. The
 * recorders write into the one _log list, so an assertion covers the order across objects as well
 * as the events of each. Raycast is also called directly where only the hit matters.
 */
using System.Numerics;
using QEX.Engine.Input;
using QEX.Engine.UI;
using Xunit;

namespace QEX.Engine.Tests.UI;

public class EventSystemTests
{
    private readonly UiFixture _ui = new();
    private readonly List<string> _log = new();

    /// <summary>
    /// Points the new recorder at the shared list in place of its own; with separate lists the
    /// order between two objects would be lost.
    /// </summary>
    private PointerRecorder Record(Component target)
    {
        var recorder = target.GameObject.AddComponent<PointerRecorder>();
        recorder.Log = _log;
        return recorder;
    }

    [Fact]
    public void ThePointerGoesToTheTopmostTargetWithEnterClickAndExit()
    {
        // Back covers x 860..1060 and Front 960..1060. So x 870 hits Back alone, while x 1000 lies
        // over both and must go to Front, the later sibling.
        var back = _ui.Image("Back", Vector2.Zero, new(200f, 100f));
        var front = _ui.Image("Front", new(50f, 0f), new(100f, 100f));
        Record(back);
        Record(front);

        _ui.Pointer(new(870f, 540f), pressed: false);
        _ui.Pointer(new(1000f, 540f), pressed: false);
        _ui.Tap(new(1000f, 540f));
        _ui.Pointer(new(100f, 100f), pressed: false);

        Assert.Equal(["Back:enter", "Back:exit", "Front:enter", "Front:down", "Front:up", "Front:click", "Front:exit"], _log);
    }

    [Fact]
    public void LaterCanvasesAndHigherSortingOrdersAreOnTop()
    {
        var low = _ui.Image("Low", Vector2.Zero, new(100f, 100f));
        var overlay = new GameObject("Overlay", _ui.World).AddComponent<Canvas>();
        var high = _ui.Image("High", Vector2.Zero, new(100f, 100f), overlay.Transform);
        var centre = new Vector2(960f, 540f);

        // Both images cover the same square, so only the canvas order decides: -1 puts the overlay
        // behind the fixture's canvas and 1 puts it in front. Clearing RaycastTarget then lets the
        // ray fall through to the lower canvas.
        overlay.SortingOrder = -1;
        Assert.Same(low.GameObject, _ui.Ui.Events.Raycast(centre));
        overlay.SortingOrder = 1;
        Assert.Same(high.GameObject, _ui.Ui.Events.Raycast(centre));
        high.RaycastTarget = false;
        Assert.Same(low.GameObject, _ui.Ui.Events.Raycast(centre));
    }

    [Fact]
    public void HiddenOrClickThroughTargetsDoNotCatchThePointer()
    {
        var back = _ui.Image("Back", Vector2.Zero, new(200f, 200f));
        var front = _ui.Image("Front", Vector2.Zero, new(100f, 100f));
        var centre = new Vector2(960f, 540f);

        var group = front.GameObject.AddComponent<CanvasGroup>();
        // Being invisible does not stop a hit: at alpha 0 the front image still catches the ray.
        // Only BlocksRaycasts, an inactive object or a disabled canvas takes targets out.
        group.Alpha = 0f;
        Assert.Same(front.GameObject, _ui.Ui.Events.Raycast(centre));
        group.BlocksRaycasts = false;
        Assert.Same(back.GameObject, _ui.Ui.Events.Raycast(centre));
        group.BlocksRaycasts = true;
        front.GameObject.SetActive(false);
        Assert.Same(back.GameObject, _ui.Ui.Events.Raycast(centre));
        _ui.Canvas.Enabled = false;
        Assert.Null(_ui.Ui.Events.Raycast(centre));
    }

    [Fact]
    public void EventsBubbleFromAChildTargetToTheHandlingAncestor()
    {
        var button = _ui.Image("Button", Vector2.Zero, new(200f, 100f));
        var label = _ui.Element("Label", button.Transform, Vector2.Zero, Vector2.One, sizeDelta: Vector2.Zero).GameObject.AddComponent<Text>();
        label.Value = "OK";
        Record(button);

        // The ray returns the label, which has no handler of its own; the events climb to the
        // button, and the recorder logs them under the button's name.
        Assert.Same(label.GameObject, _ui.Ui.Events.Raycast(new(960f, 540f)));
        _ui.Tap(new(960f, 540f));
        _ui.Pointer(new(0f, 0f), pressed: false);

        Assert.Equal(["Button:enter", "Button:down", "Button:up", "Button:click", "Button:exit"], _log);
    }

    [Fact]
    public void MovingOntoAChildKeepsTheParentEntered()
    {
        var parent = _ui.Image("Parent", Vector2.Zero, new(400f, 400f));
        var child = _ui.Image("Child", Vector2.Zero, new(100f, 100f), parent.Transform);
        Record(parent);
        Record(child);

        // x 800 is inside the parent (760..1160) but outside the child (910..1010). Going in and
        // out of the child must log no exit or second enter for the parent.
        _ui.Pointer(new(800f, 540f), false);
        _ui.Pointer(new(960f, 540f), false);
        _ui.Pointer(new(800f, 540f), false);

        Assert.Equal(["Parent:enter", "Child:enter", "Child:exit"], _log);
    }

    [Fact]
    public void AReleaseAwayFromThePressedTargetIsNoClick()
    {
        var a = _ui.Image("A", new(-200f, 0f), new(100f, 100f));
        var b = _ui.Image("B", new(200f, 0f), new(100f, 100f));
        Record(a);
        Record(b);
        // The pointer travels 400 pixels while pressed. A threshold above that keeps drag events
        // out of the log, since the recorder handles those too.
        _ui.Ui.Events.DragThreshold = 1000f;

        _ui.Pointer(new(760f, 540f), true);
        _ui.Pointer(new(1160f, 540f), true);
        _ui.Pointer(new(1160f, 540f), false);

        // The up event goes to A, which took the press, even though the pointer is over B by then;
        // neither gets a click.
        Assert.Equal(["A:enter", "A:down", "A:exit", "B:enter", "A:up"], _log);
    }

    [Fact]
    public void ADragStartsPastTheThresholdAndEndsAtRelease()
    {
        var pad = _ui.Image("Pad", Vector2.Zero, new(400f, 400f));
        Record(pad);

        // A move of 5 pixels stays under the threshold and 15 passes it. The first drag reports
        // the step since the last position, 975 - 965 = 10, not the whole 15. The repeated
        // position at 990 adds no drag event, and a release over the pressed target still clicks,
        // before the drag ends.
        _ui.Pointer(new(960f, 540f), true);
        _ui.Pointer(new(965f, 540f), true);
        _ui.Pointer(new(975f, 540f), true);
        _ui.Pointer(new(990f, 540f), true);
        _ui.Pointer(new(990f, 540f), true);
        _ui.Pointer(new(990f, 540f), false);

        Assert.Equal(["Pad:enter", "Pad:down", "Pad:begindrag", "Pad:drag10", "Pad:drag15", "Pad:up", "Pad:click", "Pad:enddrag"], _log);
    }

    [Fact]
    public void EachFingerIsTrackedOnItsOwn()
    {
        var stick = _ui.Image("Stick", new(-400f, 0f), new(200f, 200f));
        var fire = _ui.Image("Fire", new(400f, 0f), new(200f, 200f));
        Record(stick);
        Record(fire);

        _ui.Pointer(new(560f, 540f), true, pointerId: 0);
        _ui.Pointer(new(1360f, 540f), true, pointerId: 1);
        // Removing a pointer counts as lifting the finger: up, click and exit follow for its own
        // target. Finger 1 goes first to show that finger 0 keeps its press on the stick.
        _ui.Ui.Events.RemovePointer(1);
        _ui.Loop.Step(1f / 60f);
        _ui.Ui.Events.RemovePointer(0);
        _ui.Loop.Step(1f / 60f);

        Assert.Equal(["Stick:enter", "Stick:down", "Fire:enter", "Fire:down", "Fire:up", "Fire:click", "Fire:exit",
            "Stick:up", "Stick:click", "Stick:exit"], _log);
        Assert.Null(_ui.Ui.Events.GetPointer(0));
    }

    [Fact]
    public void AHandlerThatDestroysItsPanelEndsThePressCleanly()
    {
        var panel = _ui.Image("Panel", Vector2.Zero, new(300f, 300f));
        var close = panel.GameObject.AddComponent<Button>();
        // The listener destroys the pressed object in the middle of its own click. The extra
        // pointer update after the tap checks that the event system does not hold on to the dead
        // target.
        close.OnClick.AddListener(() => EngineObject.Destroy(panel.GameObject));

        _ui.Tap(new(960f, 540f));
        _ui.Pointer(new(960f, 540f), false);

        Assert.False(panel.IsAlive);
        Assert.False(_ui.Ui.Events.IsPointerOverUi(EventSystem.MousePointerId));
    }

    [Fact]
    public void TheWorldsMouseAndTouchScreenDriveThePointers()
    {
        var button = _ui.Image("Button", Vector2.Zero, new(200f, 100f));
        Record(button);
        var input = InputSystem.Of(_ui.World);
        var mouse = input.AddDevice(new Mouse());
        var touch = input.AddDevice(new Touchscreen());

        // Device state is picked up by the loop, so each change gets a step of its own; a press
        // and release within one step would not test the same path.
        mouse.MoveTo(new(960f, 540f));
        _ui.Loop.Step(1f / 60f);
        mouse.SetButton(MouseButton.Left, true);
        _ui.Loop.Step(1f / 60f);
        mouse.SetButton(MouseButton.Left, false);
        _ui.Loop.Step(1f / 60f);
        // Moves the mouse off the button first, so its exit is logged before the touch enters.
        mouse.MoveTo(new(10f, 10f));
        _ui.Loop.Step(1f / 60f);
        touch.BeginTouch(3, new(1000f, 550f));
        _ui.Loop.Step(1f / 60f);
        touch.EndTouch(3);
        _ui.Loop.Step(1f / 60f);

        Assert.Equal(["Button:enter", "Button:down", "Button:up", "Button:click", "Button:exit",
            "Button:enter", "Button:down", "Button:up", "Button:click", "Button:exit"], _log);
        // The touch id serves as the pointer id, and the pointer is forgotten once the touch has
        // ended.
        Assert.Null(_ui.Ui.Events.GetPointer(3));
    }
}
