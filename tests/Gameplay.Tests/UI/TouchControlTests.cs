/*
 * Tests the on-screen controls by feeding pointer states to the event system and collecting what
 * the controls report. Screen sets up a 1920 by 1080 world that ignores real input devices, Area
 * places a control in screen pixels, and Touch sends one pointer state per frame. A press has to
 * be sent before a drag and a release after it, as a finger would do. The stick's arithmetic is
 * tested separately, without a world.
 */
using System.Numerics;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Input;
using QEX.Engine.Rendering;
using QEX.Engine.UI;
using QEX.Gameplay.Tests.Framework.UI;
using UI;
using Xunit;

namespace QEX.Gameplay.Tests.UI;

public class TouchControlTests
{
    /// <summary>
    /// A linear stick divides distance by range, so 50 of 100 gives 0.5 and 150 is held at 1. A
    /// stage stick gives full output and splits the space between dead zone and range evenly: (100
    /// - 10) / 3 = 30 per stage, so 45 falls in stage 35 / 30 = 1, and 100 is held at the last
    /// stage, 2. Inside the dead zone the output is 0, but the knob still moves.
    /// </summary>
    [Theory]
    // offset, range, dead zone, type, stages -> output, knob, stage
    [InlineData(150f, 100f, 10f, StickType.Linear, 3, 1f, 100f, 0)]
    [InlineData(50f, 100f, 10f, StickType.Linear, 3, 0.5f, 50f, 0)]
    [InlineData(5f, 100f, 10f, StickType.Linear, 3, 0f, 5f, 0)]
    [InlineData(20f, 100f, 10f, StickType.Stage, 3, 1f, 20f, 0)]
    [InlineData(45f, 100f, 10f, StickType.Stage, 3, 1f, 45f, 1)]
    [InlineData(100f, 100f, 10f, StickType.Stage, 3, 1f, 100f, 2)]
    [InlineData(400f, 100f, 10f, StickType.Stage, 3, 1f, 100f, 2)]
    // An unlimited linear stick reports the unit direction; a stage stick without room or stages stays at 0.
    [InlineData(50f, 0f, 10f, StickType.Linear, 3, 1f, 50f, 0)]
    [InlineData(50f, 10f, 10f, StickType.Stage, 3, 0f, 10f, 0)]
    [InlineData(50f, 8f, 10f, StickType.Stage, 3, 0f, 8f, 0)]
    [InlineData(50f, 100f, 10f, StickType.Stage, 0, 1f, 50f, 0)]
    public void The_stick_reads_its_distance_by_range_dead_zone_and_type(float offset, float range, float deadZone, StickType type, int stages,
        float output, float knob, int stage)
    {
        var (value, knobOffset, reported) = StickDirectionMath.Evaluate(new Vector2(offset, 0f), range, deadZone, false, type, stages, 0);
        Assert.Equal((output, 0f), (MathF.Round(value.X, 4), value.Y));
        Assert.Equal(knob, knobOffset.X, 3);
        Assert.Equal(stage, reported);
    }

    /// <summary>
    /// The nearest slot wins, with the border halfway between two: 0.45 goes back to 0, while -0.55
    /// goes on to -1.
    /// </summary>
    [Theory]
    // angle of the input in slots of 45 degrees -> the slot it snaps to
    [InlineData(0.4f, 0)]
    [InlineData(1f, 1)]
    [InlineData(0.45f, 0)]
    [InlineData(-0.55f, -1)]
    [InlineData(2.6f, 3)]
    public void Eight_way_snapping_keeps_the_length_and_turns_to_the_nearest_45_degrees(float slots, int snapped)
    {
        var angle = slots * StickDirectionMath.SlotStep;
        // A length of 2 shows that snapping turns the vector without normalising it.
        var v = 2f * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var result = StickDirectionMath.SnapToEightWay(v);
        Assert.Equal(2f, result.Length(), 4);
        Assert.Equal(snapped * StickDirectionMath.SlotStep, MathF.Atan2(result.Y, result.X), 4);
        // An input this short has no useful direction, so it becomes zero and is not snapped.
        Assert.Equal(Vector2.Zero, StickDirectionMath.SnapToEightWay(new Vector2(0.001f, 0f)));
    }

    /// <summary>
    /// Plays fingers, told apart by pointer number, so one test can hold several at once.
    /// </summary>
    private sealed class Touch(PanelWorld w)
    {
        private readonly EventSystem _events = UiSystem.Of(w.World).Events;

        /// <summary>
        /// Steps a frame after each state, so the controls have handled it before the next one
        /// arrives.
        /// </summary>
        public void At(int pointer, Vector2 position, bool pressed)
        {
            _events.UpdatePointer(pointer, position, pressed);
            w.Step();
        }

        /// <summary>
        /// Starts one part of the way along and ends exactly at the target, with the pointer
        /// pressed throughout. The press at the starting point is left to the caller, and so is the
        /// release.
        /// </summary>
        public void Drag(int pointer, Vector2 from, Vector2 to, int steps = 5)
        {
            for (var i = 1; i <= steps; i++) At(pointer, Vector2.Lerp(from, to, i / (float)steps), true);
        }
    }

    /// <summary>
    /// Device reading is off so that a real mouse can't disturb the pointers the tests send. The
    /// fixed screen size gives the pixel positions their meaning.
    /// </summary>
    private static PanelWorld Screen()
    {
        var w = new PanelWorld();
        var ui = UiSystem.Of(w.World);
        ui.ScreenSize = new Vector2(1920f, 1080f);
        ui.ReadsInputDevices = false;
        return w;
    }

    /// <summary>
    /// Both anchors are at the parent's lower left corner, so centre can be given in screen pixels
    /// and used directly as a touch position. The Image gives the pointer something to hit.
    /// </summary>
    private static RectTransform Area(PanelWorld w, string name, Vector2 centre, Vector2 size)
    {
        var obj = new GameObject(name, w.World);
        obj.Transform.SetParent(w.Panels.Transform, worldPositionStays: false);
        obj.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.2f);
        return RectTransform.Of(obj).Place(Vector2.Zero, Vector2.Zero, centre, size);
    }

    [Fact]
    public void A_floating_stick_follows_the_finger_that_pressed_it_and_reports_zero_at_release()
    {
        using var w = Screen();
        var area = Area(w, "StickArea", new Vector2(400f, 400f), new Vector2(600f, 600f));
        var stick = area.GameObject.AddComponent<ScreenStick>();
        // The ring and knob are taken out of raycasting below, since they are drawn over the area
        // and would otherwise catch the presses meant for the stick.
        var ring = Area(w, "Ring", Vector2.Zero, new Vector2(200f, 200f)).GameObject.GetComponent<Image>()!;
        var knob = Area(w, "Knob", Vector2.Zero, new Vector2(80f, 80f)).GameObject.GetComponent<Image>()!;
        (ring.RaycastTarget, knob.RaycastTarget, stick.background, stick.stick) = (false, false, ring, knob);
        var outputs = new List<Vector2>();
        var stages = new List<(int, int)>();
        stick.onVectorChange.AddListener(outputs.Add);
        stick.onStageChange += (a, b) => stages.Add((a, b));
        var touch = new Touch(w);

        // The ring jumps to the finger, so the offset is measured from where the press landed and
        // not from the middle of the area.
        touch.At(3, new Vector2(300f, 300f), true);
        Assert.Equal(new Vector2(300f, 300f), ring.Transform.Position2D);
        touch.Drag(3, new Vector2(300f, 300f), new Vector2(450f, 300f));
        // A second finger on the stick changes nothing while the first holds it.
        touch.At(4, new Vector2(200f, 500f), true);
        touch.At(4, new Vector2(200f, 600f), true);
        touch.At(4, new Vector2(200f, 600f), false);

        // The finger ends 150 to the right, but the output is held at length 1 and the knob at 100
        // from the ring's centre. The second finger, released in between, must not have reset
        // either.
        Assert.Equal(new Vector2(1f, 0f), outputs[^1]);
        Assert.Equal(new Vector2(400f, 300f), knob.Transform.Position2D);
        touch.At(3, new Vector2(450f, 300f), false);
        Assert.Equal(Vector2.Zero, outputs[^1]);
        // Stage -1 stands for a stick that isn't held, so the changes begin with -1 to 0 on the
        // press and end with 0 to -1 on the release.
        Assert.Equal((-1, 0), stages[0]);
        Assert.Equal((0, -1), stages[^1]);
        Assert.Equal(-1, stick.CurrentStage);
        Assert.Equal(new Vector2(300f, 300f), knob.Transform.Position2D);
    }

    [Fact]
    public void On_a_desktop_the_stick_takes_the_move_keys_and_the_slide_area_the_mouse_while_the_cursor_is_locked()
    {
        using var w = Screen();
        var input = InputSystem.Of(w.World);
        var keyboard = input.AddDevice(new Keyboard());
        var mouse = input.AddDevice(new Mouse());
        // Carries the keyboard and mouse input to the controls. Neither the stick nor the slide
        // area is given a reference to it.
        var controller = new GameObject("Controller", w.World).AddComponent<InputSystemPlayerController>();
        var stick = Area(w, "Stick", new Vector2(300f, 300f), new Vector2(300f, 300f)).GameObject.AddComponent<ScreenStick>();
        var slide = Area(w, "Slide", new Vector2(1400f, 500f), new Vector2(800f, 800f)).GameObject.AddComponent<SlideInputArea>();
        var moves = new List<Vector2>();
        var slides = new List<Vector2>();
        stick.onVectorChange.AddListener(moves.Add);
        slide.onSlide.AddListener(slides.Add);
        // Lets the components start before the first key is pressed, so that the silence that
        // follows comes from the free cursor.
        w.Step();

        // With the cursor free (a menu up) neither the keys nor the mouse reach the controls.
        keyboard.SetKey(Key.W, true);
        w.Step();
        keyboard.SetKey(Key.W, false);
        mouse.AddDelta(new Vector2(20f, 0f));
        w.Step();
        // Locks the cursor. From here on the same keys and the same mouse movement must reach the
        // controls.
        MouseHiderOf(w).HideMouse();
        keyboard.SetKey(Key.W, true);
        keyboard.SetKey(Key.D, true);
        w.Step();
        keyboard.SetKey(Key.W, false);
        keyboard.SetKey(Key.D, false);
        w.Step();
        w.Step();
        mouse.AddDelta(new Vector2(20f, 0f));
        w.Step();

        // W and D together give one diagonal of length 1, and letting both go gives one zero.
        // Further frames without change add nothing, and the W pressed while the cursor was free
        // has left no entry.
        Assert.Equal([Vector2.Normalize(new Vector2(1f, 1f)), Vector2.Zero], moves);
        // The mouse delta of 20 arrives as 2, a tenth of it. A single entry also shows that the
        // movement made before the lock was not saved up.
        Assert.Equal([new Vector2(2f, 0f)], slides);
        Assert.Same(controller, InputSystemPlayerController.InstanceIn(w.World));
    }

    private static global::CommonUtil.MouseHider MouseHiderOf(PanelWorld w) => global::CommonUtil.MouseHider.InstanceIn(w.World)!;

    [Fact]
    public void A_switch_button_toggles_and_a_quick_second_tap_switches_it_to_hold()
    {
        using var w = Screen();
        var button = Area(w, "Fire", new Vector2(1000f, 500f), new Vector2(200f, 200f)).GameObject.AddComponent<SwitchButton>();
        var states = new List<bool>();
        button.onActiveStateChange.AddListener(states.Add);
        var touch = new Touch(w);
        var at = new Vector2(1000f, 500f);
        // A press and a release in consecutive frames at the same point.
        void Tap()
        {
            touch.At(1, at, true);
            touch.At(1, at, false);
        }

        Tap();
        // 30 frames of 1/60 s put half a second between the taps, enough for them to count as two
        // separate toggles.
        for (var i = 0; i < 30; i++) w.Step();
        Tap();
        Assert.Equal([true, false], states);
        Assert.False(button.hold);

        for (var i = 0; i < 30; i++) w.Step();
        // These two taps follow each other within a few frames, and that changes the mode to hold.
        Tap();
        Tap();
        // The second tap still toggled before the mode changed.
        Assert.Equal([true, false, true, false], states);
        Assert.True(button.hold);
        // In hold mode the button is active just while it is pressed, so the release has to switch
        // it off without a second tap.
        touch.At(1, at, true);
        Assert.True(button.Active);
        touch.At(1, at, false);
        Assert.False(button.Active);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), button.activeColor);
    }

    /// <summary>
    /// A drag that ends 200 pixels from the control is still too close and counts as called off,
    /// while 250 is far enough to report.
    /// </summary>
    [Theory]
    [InlineData(150f, false)]
    [InlineData(200f, false)]
    [InlineData(250f, true)]
    public void A_drag_to_the_world_reports_where_it_ends_unless_it_ends_near_the_control(float distance, bool reported)
    {
        using var w = Screen();
        var cameraObject = new GameObject("Main Camera", w.World) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        // An orthographic view makes the world point's x and y independent of depth, so the zero
        // depth passed to ScreenToWorldPoint below does not matter.
        camera.Orthographic = true;
        var control = Area(w, "Mark", new Vector2(300f, 300f), new Vector2(120f, 120f)).GameObject.AddComponent<DragToWorld>();
        var image = control.GetComponent<Image>()!;
        var points = new List<Vector2>();
        control.dragOn.AddListener(points.Add);
        var touch = new Touch(w);
        var end = new Vector2(300f + distance, 300f);

        touch.At(2, new Vector2(300f, 300f), true);
        Assert.Equal(control.downColor, image.Color);
        touch.Drag(2, new Vector2(300f, 300f), end);
        touch.At(2, end, false);

        // The colour returns to normal on release whether or not the drag is reported.
        Assert.Equal(control.normalColor, image.Color);
        // The expected point comes from the camera's own conversion of the end position, so the
        // test doesn't rely on the camera's size.
        var world = camera.ScreenToWorldPoint(new Vector3(end, 0f));
        Assert.Equal(reported ? [new Vector2(world.X, world.Y)] : [], points);
    }

    [Fact]
    public void Holding_a_zoom_button_zooms_by_the_frame_s_time_and_letting_go_reports_zero()
    {
        using var w = Screen();
        // Both buttons are put in hold mode below, so that they are active while pressed and
        // zooming ends with the release.
        var add = Area(w, "Add", new Vector2(1700f, 700f), new Vector2(100f, 100f)).GameObject.AddComponent<SwitchButton>();
        var subtract = Area(w, "Subtract", new Vector2(1700f, 500f), new Vector2(100f, 100f)).GameObject.AddComponent<SwitchButton>();
        (add.hold, subtract.hold) = (true, true);
        var holder = new GameObject("Zoom", w.World);
        // Inactive until the buttons and the sensitivity are set, so that ScreenZoom is enabled
        // with them in place.
        holder.SetActive(false);
        var zoom = holder.AddComponent<ScreenZoom>();
        (zoom.addButton, zoom.subtractButton, zoom.sensitivity) = (add, subtract, 3f);
        holder.SetActive(true);
        var amounts = new List<float>();
        zoom.onZoom.AddListener(amounts.Add);
        var touch = new Touch(w);

        // Two pressed frames must give two amounts, so the zoom runs on time held and not on the
        // press itself.
        touch.At(1, new Vector2(1700f, 700f), true);
        touch.At(1, new Vector2(1700f, 700f), true);
        touch.At(1, new Vector2(1700f, 700f), false);
        touch.At(1, new Vector2(1700f, 500f), true);
        touch.At(1, new Vector2(1700f, 500f), false);
        w.Step();

        // Each held frame gives sensitivity times frame time, 3 / 60 = 0.05, negative for the
        // subtract button. Each release reports a single 0, and the idle frame at the end adds
        // nothing.
        Assert.Equal([0.05f, 0.05f, 0f, -0.05f, 0f], amounts.Select(a => MathF.Round(a, 4)));
    }
}
